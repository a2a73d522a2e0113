namespace Halvora.Shell;

/// <summary>
/// Walks the app's permission list on start: stops at the first permission not granted and asks for it.
/// On the desktop every permission is granted, so the walk runs to the end at once.
/// </summary>
public sealed class AndroidPermissionHandler(IPermissionChecker? checker = null, Action<string>? debugLog = null)
{
    public const string Vibrate = "android.permission.VIBRATE";

    private readonly IPermissionChecker _checker = checker ?? DesktopPermissions.Instance;

    public Stack<string> permissions = new();
    public string nextPermission = "";
    public bool isItPermissionTime;

    public void Start() => OpenAllPermissions();

    public void OpenAllPermissions()
    {
        isItPermissionTime = true;
        permissions = new Stack<string>([Vibrate]);
        Walk();
    }

    private void Walk()
    {
        while (true)
        {
            if (permissions.Count == 0)
            {
                isItPermissionTime = false;
                return;
            }
            nextPermission = permissions.Pop();
            var granted = _checker.IsGranted(nextPermission);
            debugLog?.Invoke(nextPermission + " granted: " + granted);
            if (!granted)
            {
                _checker.Request(nextPermission);
                return;
            }
            if (!isItPermissionTime) return;
        }
    }
}
