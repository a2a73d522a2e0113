using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Halvora.Engine;

/// <summary>
/// Where a window frame's draw time goes, per node (a debug aid: <see cref="RaylibOptions.ProfileDraw"/> or
/// HALVORA_DRAW_PROFILE=1). The GPU works behind the CPU, so each node's own drawing is flushed and waited
/// for (glFinish): the figures add up to the real cost of each node's pixels and vertices, but a profiled
/// frame is slower than a normal one.
/// </summary>
public sealed class DrawProfile
{
    private readonly Dictionary<string, (double ms, long count)> _byNode = new();
    private readonly Stopwatch _sw = new();
    private double _present, _frames;
    private readonly bool _canFinish = TryBindFinish();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlFinish();
    private static GlFinish? _glFinish;

    private static bool TryBindFinish()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var fn))
            {
                _glFinish = Marshal.GetDelegateForFunctionPointer<GlFinish>(fn);
                return true;
            }
        return false;
    }

    /// <summary>Frames profiled so far.</summary>
    public double Frames => _frames;

    /// <summary>Forgets what was measured so far (for example the frames of a warm-up).</summary>
    public void Reset() { _byNode.Clear(); _present = 0; _frames = 0; }

    internal void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (_canFinish) _glFinish!();
    }

    internal long Start()
    {
        Flush();
        return Stopwatch.GetTimestamp();
    }

    internal void Stop(Node n, long start)
    {
        Flush();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var key = KeyOf(n);
        var (sum, count) = _byNode.GetValueOrDefault(key);
        _byNode[key] = (sum + ms, count + 1);
    }

    internal void BeginPresent() { Flush(); _sw.Restart(); }
    internal void EndPresent() { _present += _sw.Elapsed.TotalMilliseconds; _frames++; }

    /// <summary>A node's path with digits folded, so the 52 track squares add up to one line.</summary>
    private static string KeyOf(Node n)
    {
        var sb = new StringBuilder(n.Path);
        for (int i = 0; i < sb.Length; i++) if (char.IsAsciiDigit(sb[i])) sb[i] = '#';
        return sb.ToString();
    }

    /// <summary>The costliest nodes, milliseconds per frame, and the present (swap) time.</summary>
    public string Report(int top = 25)
    {
        if (_frames == 0) return "no frames profiled";
        var sb = new StringBuilder();
        sb.AppendLine($"draw profile over {_frames} frames (ms per frame, flushed per node{(_canFinish ? "" : "; no glFinish: GPU time lands late")}):");
        double total = 0;
        foreach (var (_, v) in _byNode) total += v.ms;
        sb.AppendLine($"  {total / _frames,8:0.000}  all nodes");
        sb.AppendLine($"  {_present / _frames,8:0.000}  present (end of frame, swap)");
        foreach (var (k, v) in _byNode.OrderByDescending(p => p.Value.ms).Take(top))
            sb.AppendLine($"  {v.ms / _frames,8:0.000}  {k}  ({v.count / _frames:0.#} per frame)");
        return sb.ToString();
    }
}
