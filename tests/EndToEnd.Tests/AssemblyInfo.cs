// The tests start Linux processes (setsid, process groups, Xvfb) and run only there.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
