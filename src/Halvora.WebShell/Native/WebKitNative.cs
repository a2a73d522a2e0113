/*
 * Declares the native calls the web view needs and adds small helpers that turn native pointers
 * into managed values. Who frees a returned pointer differs from call to call: Utf8 copies text
 * the library keeps, while TakeUtf8 copies text that was handed over and then frees it, so the
 * wrong choice leaks memory or frees memory still in use. ValueText and ReadError build on these
 * two for script results and failures. SendKey fills in a key event by hand for tests.
 * NativeEnvironment sets variables, which have to be in place before a native library reads them.
 */
using System.Runtime.InteropServices;

namespace Halvora.WebShell.Native;

/// <summary>
/// The few WebKitGTK, JavaScriptCore and GObject entry points the managed binding gets wrong or lacks
/// (script messages, load failures, user scripts, script results, policy decisions).
/// </summary>
internal static partial class WebKitNative
{
    /// <summary>
    /// WebKit and JavaScriptCore must come from the same API version, because a value returned by
    /// webkit_javascript_result_get_js_value is passed straight to the jsc_ functions.
    /// </summary>
    private const string WebKit = "libwebkit2gtk-4.0.so.37";
    private const string Jsc = "libjavascriptcoregtk-4.0.so.18";
    private const string GObject = "libgobject-2.0.so.0";
    private const string GLibLib = "libglib-2.0.so.0";

    // --- GObject / GLib ---
    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nuint g_signal_connect_data(IntPtr instance, string detailedSignal, IntPtr handler,
        IntPtr data, IntPtr destroyData, int flags);

    /// <summary>
    /// Takes the id that g_signal_connect_data returned for the same instance; a returned 0 means
    /// connecting failed and is no valid id.
    /// </summary>
    [LibraryImport(GObject)]
    internal static partial void g_signal_handler_disconnect(IntPtr instance, nuint handlerId);

    /// <summary>
    /// Gives back one reference. The pointer must not be used afterwards unless another reference
    /// is still held.
    /// </summary>
    [LibraryImport(GObject)]
    internal static partial void g_object_unref(IntPtr obj);

    /// <summary>
    /// A new widget starts with a floating reference that nobody owns. This makes it an owned one,
    /// to be paired with g_object_unref.
    /// </summary>
    [LibraryImport(GObject)]
    internal static partial IntPtr g_object_ref_sink(IntPtr obj);

    // g_object_new is variadic; with pointer-sized arguments only, a fixed declaration matches the C calling rules.
    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr g_object_new(IntPtr type, string name1, IntPtr value1, string name2, IntPtr value2,
        IntPtr end);

    [LibraryImport(GLibLib)]
    internal static partial void g_free(IntPtr mem);

    /// <summary>
    /// Frees the message text along with the struct, so ReadError has to copy what is needed first.
    /// </summary>
    [LibraryImport(GLibLib)]
    internal static partial void g_error_free(IntPtr error);

    /// <summary>
    /// The text belongs to GLib for the life of the process: read it with Utf8, not TakeUtf8.
    /// </summary>
    [LibraryImport(GLibLib)]
    internal static partial IntPtr g_quark_to_string(uint quark);

    // --- GDK / GTK (test support: a key event handed to GTK as if the display server had sent it) ---
    private const string Gdk3 = "libgdk-3.so.0";

    /// <summary>
    /// The event comes zero-filled, so fields SendKey does not write, such as state, are 0. It has
    /// to be released with gdk_event_free.
    /// </summary>
    [LibraryImport(Gdk3)]
    internal static partial IntPtr gdk_event_new(int type);

    [LibraryImport(Gdk3)]
    internal static partial void gdk_event_free(IntPtr gdkEvent);

    [LibraryImport(Gdk3)]
    internal static partial void gdk_event_set_device(IntPtr gdkEvent, IntPtr device);

    [LibraryImport(Gdk3)]
    internal static partial IntPtr gdk_display_get_default();

    [LibraryImport(Gdk3)]
    internal static partial IntPtr gdk_display_get_default_seat(IntPtr display);

    [LibraryImport(Gdk3)]
    internal static partial IntPtr gdk_seat_get_keyboard(IntPtr seat);

    [LibraryImport(Gdk3)]
    internal static partial IntPtr gdk_keymap_get_for_display(IntPtr display);

    /// <summary>
    /// A gboolean is four bytes wide, hence UnmanagedType.Bool. On true, keys points to an array of
    /// count entries which the caller frees with g_free.
    /// </summary>
    [LibraryImport(Gdk3)]
    [return: MarshalAs(UnmanagedType.Bool)]
    internal static partial bool gdk_keymap_get_entries_for_keyval(IntPtr keymap, uint keyval, out IntPtr keys, out int count);

    [LibraryImport("libgtk-3.so.0")]
    internal static partial void gtk_main_do_event(IntPtr gdkEvent);

    [LibraryImport("libgtk-3.so.0")]
    internal static partial IntPtr gtk_widget_get_window(IntPtr widget);

    [LibraryImport(GObject)]
    internal static partial IntPtr g_object_ref(IntPtr obj);

    /// <summary>Delivers a key press and release of <paramref name="keyval"/> to a GDK window (GTK thread only).</summary>
    internal static void SendKey(IntPtr gdkWindow, uint keyval)
    {
        var display = gdk_display_get_default();
        // Stays 0 when the keymap knows no key for keyval; the event is still sent and then
        // carries the keyval alone.
        ushort keycode = 0;
        if (gdk_keymap_get_entries_for_keyval(gdk_keymap_get_for_display(display), keyval, out var keys, out var count))
        {
            // Several keys can produce one keyval; the first entry is taken.
            if (count > 0) keycode = (ushort)Marshal.ReadInt32(keys); // GdkKeymapKey.keycode
            g_free(keys);
        }
        var keyboard = gdk_seat_get_keyboard(gdk_display_get_default_seat(display));
        foreach (var type in new[] { 8 /* GDK_KEY_PRESS */, 9 /* GDK_KEY_RELEASE */ })
        {
            // The event owns a reference to its window, which gdk_event_free gives back. Without
            // the g_object_ref below, the press and the release would each take a reference from
            // the window's real owner.
            var e = gdk_event_new(type);
            // GdkEventKey on 64-bit: window 8, send_event 16, time 20, state 24, keyval 28, length 32,
            // string 40, hardware_keycode 48
            Marshal.WriteIntPtr(e, 8, g_object_ref(gdkWindow));
            // Marks the event as sent by a program.
            Marshal.WriteByte(e, 16, 1);
            Marshal.WriteInt32(e, 20, Environment.TickCount);
            Marshal.WriteInt32(e, 28, (int)keyval);
            Marshal.WriteInt16(e, 48, (short)keycode);
            if (keyboard != IntPtr.Zero) gdk_event_set_device(e, keyboard);
            gtk_main_do_event(e);
            gdk_event_free(e);
        }
    }

    // --- WebKit ---
    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_web_view_get_type();

    [LibraryImport(WebKit)]
    internal static partial void webkit_web_view_terminate_web_process(IntPtr view);

    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_javascript_result_get_js_value(IntPtr jsResult);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr webkit_user_script_new(string source, int injectedFrames, int injectionTime,
        IntPtr allowList, IntPtr blockList);

    [LibraryImport(WebKit)]
    internal static partial void webkit_user_content_manager_add_script(IntPtr manager, IntPtr script);

    /// <summary>
    /// The content manager keeps its own reference to an added script, so the creator drops its
    /// reference after adding.
    /// </summary>
    [LibraryImport(WebKit)]
    internal static partial void webkit_user_script_unref(IntPtr script);

    /// <summary>
    /// The length counts UTF-8 bytes, or is -1 for zero-terminated text. A .NET string length would
    /// cut off scripts with non-ASCII text: "é" is one char but two bytes. The outcome arrives
    /// through the callback, which passes its result to the finish function below.
    /// </summary>
    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial void webkit_web_view_evaluate_javascript(IntPtr view, string script, nint length,
        IntPtr worldName, IntPtr sourceUri, IntPtr cancellable, IntPtr callback, IntPtr userData);

    /// <summary>
    /// The returned value belongs to the caller and is released with g_object_unref. On failure the
    /// pointer is zero and error is set, to be read with ReadError and then freed with
    /// g_error_free.
    /// </summary>
    [LibraryImport(WebKit)]
    internal static partial IntPtr webkit_web_view_evaluate_javascript_finish(IntPtr view, IntPtr result,
        out IntPtr error);

    /// <summary>
    /// First step from a decision to its address: decision, action, request, then URI text. These
    /// pointers are borrowed, so read them while the decision is alive and do not free them.
    /// </summary>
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
        // The finally block frees the native text even if the conversion throws.
        try { return Marshal.PtrToStringUTF8(text); }
        finally { g_free(text); }
    }

    /// <summary>A JavaScript value as text: strings as they are, other values as JSON, undefined and null as null.</summary>
    internal static string? ValueText(IntPtr value)
    {
        // The zero check comes first because the jsc_ functions need a real value.
        if (value == IntPtr.Zero || jsc_value_is_undefined(value) || jsc_value_is_null(value)) return null;
        // Strings are handled before JSON, which would add quotes: the string hi comes back as hi,
        // the number 5 as 5 and an object as {"a":1}.
        if (jsc_value_is_string(value)) return TakeUtf8(jsc_value_to_string(value));
        // Falls back to the plain string form when the value has no JSON form and the first call
        // yields null.
        return TakeUtf8(jsc_value_to_json(value, 0)) ?? TakeUtf8(jsc_value_to_string(value));
    }

    /// <summary>A GError's domain, code and message (the error is not freed).</summary>
    internal static (string Domain, int Code, string Message) ReadError(IntPtr error)
    {
        // A missing error still gives a usable result, so callers need no check of their own.
        if (error == IntPtr.Zero) return ("", 0, "unknown error");
        var raw = Marshal.PtrToStructure<GError>(error);
        // Both texts are copied into managed strings, so the result stays valid after the caller
        // frees the error.
        return (Utf8(g_quark_to_string(raw.Domain)) ?? "", raw.Code, Utf8(raw.Message) ?? "");
    }

    /// <summary>
    /// Must match GLib's layout: two four-byte fields, then the pointer at offset 8 on 64-bit.
    /// Reordering the fields would make ReadError follow a wrong address.
    /// </summary>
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
        // A value chosen by the user or the launcher wins over the default.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return;
        Environment.SetEnvironmentVariable(name, value);
        // Setting the runtime's copy does not reach getenv in native code, so the variable is set
        // there too. The 0 keeps a value that already exists natively.
        _ = setenv(name, value, 0);
    }

    /// <summary>
    /// Tests the effective user, the one whose rights the process acts with.
    /// </summary>
    internal static bool IsRoot => geteuid() == 0;
}
