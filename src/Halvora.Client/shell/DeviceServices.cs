namespace Halvora.Shell;

/// <summary>Shows a short message over the app (the desktop's counterpart of a phone toast).</summary>
public interface IToastPresenter
{
    void Show(string message, bool longToast);
}

/// <summary>Answers and asks for device permissions.</summary>
public interface IPermissionChecker
{
    bool IsGranted(string permission);
    void Request(string permission);
}

/// <summary>A desktop app holds every permission a phone would have to ask for.</summary>
public sealed class DesktopPermissions : IPermissionChecker
{
    public static readonly DesktopPermissions Instance = new();

    public bool IsGranted(string permission) => true;

    public void Request(string permission)
    {
    }
}

/// <summary>Which addresses may leave the app for the system browser.</summary>
public static class WebAddress
{
    /// <summary>The normalised address when <paramref name="text"/> is an absolute http or https address with a host and no user part.</summary>
    public static bool TryNormalise(string? text, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(text) || text.Length > 8192) return false;
        foreach (var c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.Host.Length == 0 || uri.UserInfo.Length > 0) return false;
        address = uri.AbsoluteUri;
        return true;
    }
}
