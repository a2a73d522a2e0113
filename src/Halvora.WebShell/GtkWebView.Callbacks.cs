/*
 * Routes WebKit's native signals to managed handlers, using the user-data pointer as a GCHandle
 * that leads back to the view. Most entry points hand a lambda to Guard, which finds the view and
 * sends exceptions to its OnGtkFault. The policy callback does its own catching because a failure
 * there still needs an answer. Script evaluation differs too: its pointer carries a one-shot
 * EvaluationState, released when the result arrives.
 */
using System.Runtime.InteropServices;
using Halvora.WebShell.Native;

namespace Halvora.WebShell;

// WebKit's signals and the script callback come in here (GTK thread) and go on to the view they were connected for;
// an exception never reaches native code.
public sealed unsafe partial class GtkWebView
{
    private static GtkWebView? From(IntPtr userData)
    {
        if (userData == IntPtr.Zero) return null;
        var handle = GCHandle.FromIntPtr(userData);
        return handle.IsAllocated ? handle.Target as GtkWebView : null;
    }

    /// <summary>
    /// A disposed view is skipped, so a late signal does nothing. If the lookup itself throws, self
    /// is still null and the exception is dropped, as there is no view to report it to.
    /// </summary>
    private static void Guard(IntPtr userData, Action<GtkWebView> action)
    {
        GtkWebView? self = null;
        try
        {
            self = From(userData);
            if (self != null && !self._disposed) action(self);
        }
        catch (Exception e)
        {
            self?.OnGtkFault(e);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnScriptMessage(IntPtr manager, IntPtr jsResult, IntPtr userData) =>
        Guard(userData, s => s.HandleScriptMessage(jsResult, console: false));

    [UnmanagedCallersOnly]
    private static void OnDialogMessage(IntPtr manager, IntPtr jsResult, IntPtr userData) =>
        Guard(userData, s => s.HandleDialogMessage(jsResult));

    [UnmanagedCallersOnly]
    private static void OnConsoleMessage(IntPtr manager, IntPtr jsResult, IntPtr userData) =>
        Guard(userData, s => s.HandleScriptMessage(jsResult, console: true));

    [UnmanagedCallersOnly]
    private static void OnLoadChanged(IntPtr view, int loadEvent, IntPtr userData) =>
        Guard(userData, s => s.HandleLoadChanged(loadEvent));

    [UnmanagedCallersOnly]
    private static int OnLoadFailed(IntPtr view, int loadEvent, IntPtr uri, IntPtr error, IntPtr userData)
    {
        // Stays false when the view is missing, disposed or its handler throws; the 0 then leaves
        // the failure to WebKit's default handling.
        var handled = false;
        Guard(userData, s => handled = s.HandleLoadFailed(WebKitNative.Utf8(uri) ?? "", error));
        return handled ? 1 : 0;
    }

    [UnmanagedCallersOnly]
    private static int OnDecidePolicy(IntPtr view, IntPtr decision, int type, IntPtr userData)
    {
        var result = 0;
        var self = From(userData);
        if (self == null) return 0;
        try { result = self.HandleDecidePolicy(decision, type); }
        catch (Exception e)
        {
            // When in doubt, stay where we are.
            WebKitNative.webkit_policy_decision_ignore(decision);
            self.OnGtkFault(e);
            // The decision has just been answered with ignore, so 1 stops WebKit from applying its
            // default as well.
            result = 1;
        }
        return result;
    }

    [UnmanagedCallersOnly]
    private static void OnWebProcessTerminated(IntPtr view, int reason, IntPtr userData) =>
        Guard(userData, s => s.HandleWebProcessTerminated(reason));

    /// <summary>
    /// Returning 1 marks the signal as handled, which keeps WebKit's context menu from showing.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnContextMenu(IntPtr view, IntPtr menu, IntPtr gdkEvent, IntPtr hit, IntPtr userData) => 1;

    [UnmanagedCallersOnly]
    private static void OnEvaluated(IntPtr source, IntPtr result, IntPtr userData)
    {
        var handle = GCHandle.FromIntPtr(userData);
        var state = (EvaluationState)handle.Target!;
        // Freed before anything can fail, so every outcome releases it; the local keeps the state
        // alive. A second callback with the same pointer would be invalid.
        handle.Free();
        try
        {
            var value = WebKitNative.webkit_web_view_evaluate_javascript_finish(source, result, out var error);
            if (error != IntPtr.Zero)
            {
                var (_, _, message) = WebKitNative.ReadError(error);
                WebKitNative.g_error_free(error);
                // A null Result means nobody awaits the script, so its failure goes to the Problem
                // event instead.
                if (state.Result != null) state.Result.TrySetException(new WebScriptException(message));
                else state.View.Raise(() => state.View.Problem?.Invoke("a script failed: " + message));
                return;
            }
            string? text = null;
            if (value != IntPtr.Zero)
            {
                // The text must be read before the unref below gives up our reference.
                if (state.Result != null) text = WebKitNative.ValueText(value);
                WebKitNative.g_object_unref(value);
            }
            state.Result?.TrySetResult(text);
        }
        catch (Exception e)
        {
            state.Result?.TrySetException(e);
            state.View.OnGtkFault(e);
        }
    }
}
