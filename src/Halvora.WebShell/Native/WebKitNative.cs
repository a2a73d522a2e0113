using System.Runtime.InteropServices;

namespace Halvora.WebShell.Native;

/// <summary>
/// The few WebKitGTK, JavaScriptCore and GObject entry points the managed binding gets wrong or lacks
/// (script messages, load failures, user scripts, script results, policy decisions).
/// </summary>
internal static partial class WebKitNative
{
    private const string WebKit = "libwebkit2gtk-4.0.so.37";
    private const string Jsc = "libjavascriptcoregtk-4.0.so.18";
    private const string GObject = "libgobject-2.0.so.0";
    private const string GLibLib = "libglib-2.0.so.0";

    // --- GObject / GLib ---
    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nuint g_signal_connect_data(IntPtr instance, string detailedSignal, IntPtr handler,
        IntPtr data, IntPtr destroyData, int flags);

    [LibraryImport(GObject)]
    internal static partial void g_signal_handler_disconnect(IntPtr instance, nuint handlerId);

    [LibraryImport(GObject)]
    internal static partial void g_object_unref(IntPtr obj);

    [LibraryImport(GObject)]
    internal static partial IntPtr g_object_ref_sink(IntPtr obj);

    // g_object_new is variadic; with pointer-sized arguments only, a fixed declaration matches the C calling rules.
    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr g_object_new(IntPtr type, string name1, IntPtr value1, string name2, IntPtr value2,
        IntPtr end);

    [LibraryImport(GLibLib)]
    internal static partial void g_free(IntPtr mem);

    [LibraryImport(GLibLib)]
    internal static partial void g_error_free(IntPtr error);

    [LibraryImport(GLibLib)]
    internal static partial IntPtr g_quark_to_string(uint quark);

    // --- WebKit ---
    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_web_view_get_type();

    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_javascript_result_get_js_value(IntPtr jsResult);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr webkit_user_script_new(string source, int injectedFrames, int injectionTime,
        IntPtr allowList, IntPtr blockList);

    [LibraryImport(WebKit)]
    internal static partial void webkit_user_content_manager_add_script(IntPtr manager, IntPtr script);

    [LibraryImport(WebKit)]
    internal static partial void webkit_user_script_unref(IntPtr script);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial void webkit_web_view_evaluate_javascript(IntPtr view, string script, nint length,
        IntPtr worldName, IntPtr sourceUri, IntPtr cancellable, IntPtr callback, IntPtr userData);

    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_web_view_evaluate_javascript_finish(IntPtr view, IntPtr result,
        out IntPtr error);

    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_navigation_policy_decision_get_navigation_action(IntPtr decision);

    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_navigation_action_get_request(IntPtr action);

    [LibraryImport(WebKit)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static partial bool webkit_navigation_action_is_user_gesture(IntPtr action);

    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_navigation_policy_decision_get_frame_name(IntPtr decision);

    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_uri_request_get_uri(IntPtr request);

    [LibraryImport(WebKit)]
    internal static partial void webkit_policy_decision_ignore(IntPtr decision);

    [LibraryImport(WebKit)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static partial bool webkit_response_policy_decision_is_mime_type_supported(IntPtr decision);

    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_web_view_get_uri(IntPtr view);

    // --- JavaScriptCore values ---
    [LibraryImport(Jsc)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static partial bool jsc_value_is_string(IntPtr value);

    [LibraryImport(Jsc)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static partial bool jsc_value_is_undefined(IntPtr value);

    [LibraryImport(Jsc)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static partial bool jsc_value_is_null(IntPtr value);

    [LibraryImport(Jsc)]
    internal static partial IntPtr jsc_value_to_string(IntPtr value);

    [LibraryImport(Jsc)]
    internal static partial IntPtr jsc_value_to_json(IntPtr value, uint indent);

    // --- helpers ---

    /// <summary>Reads a UTF-8 text that GLib does not hand over (transfer none).</summary>
    internal static string? Utf8(IntPtr text) => text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);

    /// <summary>Reads a UTF-8 text GLib handed over and frees it.</summary>
    internal static string? TakeUtf8(IntPtr text)
    {
        if (text == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(text); }
        finally { g_free(text); }
    }

    /// <summary>A JavaScript value as text: strings as they are, other values as JSON, undefined and null as null.</summary>
    internal static string? ValueText(IntPtr value)
    {
        if (value == IntPtr.Zero || jsc_value_is_undefined(value) || jsc_value_is_null(value)) return null;
        if (jsc_value_is_string(value)) return TakeUtf8(jsc_value_to_string(value));
        return TakeUtf8(jsc_value_to_json(value, 0)) ?? TakeUtf8(jsc_value_to_string(value));
    }

    /// <summary>A GError's domain, code and message (the error is not freed).</summary>
    internal static (string Domain, int Code, string Message) ReadError(IntPtr error)
    {
        if (error == IntPtr.Zero) return ("", 0, "unknown error");
        var raw = Marshal.PtrToStructure<GError>(error);
        return (Utf8(g_quark_to_string(raw.Domain)) ?? "", raw.Code, Utf8(raw.Message) ?? "");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GError
    {
        public uint Domain;
        public int Code;
        public IntPtr Message;
    }
}

/// <summary>Process environment as native libraries see it (the runtime keeps its own copy).</summary>
internal static partial class NativeEnvironment
{
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc")]
    private static partial uint geteuid();

    /// <summary>Sets a variable for native code and the runtime, unless it is already set.</summary>
    internal static void SetDefault(string name, string value)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return;
        Environment.SetEnvironmentVariable(name, value);
        _ = setenv(name, value, 0);
    }

    internal static bool IsRoot => geteuid() == 0;
}
