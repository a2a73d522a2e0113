/*
 * Drives a toast on a headless loop whose clock moves only when a test advances it, first as a
 * node in the scene, then as a script handed to a web view.
 */
using Halvora.Client.Tests.TestSupport;
using Halvora.Shell;

namespace Halvora.Client.Tests.Shell;

public sealed class ToastViewTests : IDisposable
{
    private readonly HeadlessLoop t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_toast_shows_in_the_window_for_its_length_and_goes()
    {
        var toast = ToastView.Build(t.Scene);
        toast.Show("Copied to the clipboard", longToast: false);
        t.Advance(0.3);
        Assert.True(toast.Node.ActiveSelf);
        Assert.Equal("Copied to the clipboard", toast.text!.Text);
        Assert.Equal(1f, toast.group!.Alpha, 2);
        // The clock now stands at ShortSeconds + 0.6 s after Show, beyond the short length.
        t.Advance(ToastView.ShortSeconds + 0.3);
        Assert.False(toast.Node.ActiveSelf);

        toast.Show("long one", longToast: true);
        t.Advance(ToastView.ShortSeconds + 0.5);
        Assert.True(toast.Node.ActiveSelf);
    }

    [Fact]
    public void Over_the_lobby_page_the_toast_is_drawn_in_the_page_with_its_text_as_a_JSON_string()
    {
        var view = new RecordingWebView();
        view.Show();
        var toast = ToastView.Build(t.Scene);
        toast.webView = view;
        toast.Show("it's \"quoted\" </script><b>", false);
        Assert.False(toast.Node.ActiveSelf);
        var script = Assert.Single(view.Scripts);
        Assert.Contains("\"it\\u0027s \\u0022quoted\\u0022 \\u003C/script\\u003E\\u003Cb\\u003E\",2000)", script);
    }
}
