using System.Numerics;
using System.Text.Json;
using Halvora.Engine;
using Halvora.Engine.Services;

namespace Halvora.Shell;

/// <summary>
/// The in-window toast: a dark card with a line of text near the bottom edge that fades in, stays 2 s (3.5 s when
/// long) and fades out. While the lobby's web view covers the window, the same toast is drawn inside the page.
/// </summary>
public sealed class ToastView : Component, IToastPresenter
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;

    public Label? text;
    public Group? group;

    /// <summary>The lobby's web view; when it is showing, the toast goes into the page.</summary>
    public IWebView? webView;

    /// <summary>The last message shown (for tests and the automation tree).</summary>
    public string LastMessage { get; private set; } = "";

    public void Show(string message, bool longToast)
    {
        LastMessage = message;
        var seconds = longToast ? LongSeconds : ShortSeconds;
        if (webView is { IsVisible: true } view)
        {
            view.RunScript(PageToastScript(message, seconds));
            return;
        }
        if (text != null) text.Text = message;
        Node.SetActive(true);
        Node.KillTweens();
        if (group == null) { CancelInvokes(); Invoke(() => Node.SetActive(false), seconds); return; }
        group.Alpha = 0;
        Node.Sequence()
            .Append(group.Fade(1, 0.2f))
            .AppendInterval(seconds)
            .Append(group.Fade(0, 0.3f))
            .OnComplete(() => Node.SetActive(false));
    }

    /// <summary>A page script drawing the toast; the text goes in as a JSON string, never as code.</summary>
    public static string PageToastScript(string message, float seconds)
    {
        var m = JsonSerializer.Serialize(message);
        var ms = ((int)(seconds * 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return "(function(m,ms){var id='halvora-toast';var o=document.getElementById(id);if(o)o.remove();"
            + "var d=document.createElement('div');d.id=id;d.textContent=m;"
            + "d.style.cssText='position:fixed;left:50%;bottom:48px;transform:translateX(-50%);max-width:70%;"
            + "padding:12px 22px;border-radius:12px;background:rgba(16,42,76,.96);color:#fff;"
            + "font:16px DejaVu Sans,sans-serif;box-shadow:0 8px 24px rgba(0,0,0,.3);z-index:2147483647;"
            + "opacity:0;transition:opacity .2s';document.body.appendChild(d);"
            + "requestAnimationFrame(function(){d.style.opacity='1';});"
            + "setTimeout(function(){d.style.opacity='0';setTimeout(function(){d.remove();},300);},ms);})("
            + m + "," + ms + ")";
    }

    /// <summary>Builds the toast's nodes under <paramref name="parent"/> (starts hidden).</summary>
    public static ToastView Build(Node parent)
    {
        var node = new Node("Toast", parent) { Size = new Vector2(640, 56), LocalPosition = new Vector3(0, -320, 0), DrawOrder = 200 };
        node.Add(new Image
        {
            Color = Color.FromHex("#102A4C"), CornerRadius = 12, RaycastTarget = false,
            Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -6), 18),
            Outline = new Outline(Color.FromHex("#24507F"), 1.5f),
        });
        var label = new Node("Text", node) { Size = new Vector2(600, 40) };
        var text = label.Add(new Label { FontSize = 18, Color = Color.White, ShrinkToFit = true, MinFontSize = 12 });
        var group = node.Add(new Group { Alpha = 0 });
        var view = node.Add(new ToastView { text = text, group = group });
        node.SetActive(false);
        return view;
    }
}
