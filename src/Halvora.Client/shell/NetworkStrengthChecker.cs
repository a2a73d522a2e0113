using System.Collections;
using System.Diagnostics;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Table;

namespace Halvora.Shell;

/// <summary>
/// The table screens' "ms" label: the round trip of an HTTP probe, refreshed every 5 s of real time. It
/// measures the machine's general connectivity; the game server is not involved.
/// </summary>
public class NetworkStrengthChecker : Component, INetworkIndicator
{
    /// <summary>Probed until a table names its own address (a setting).</summary>
    public static string DefaultProbeAddress = "https://connectivitycheck.gstatic.com/generate_204";

    /// <summary>Probed when the address is empty text (a setting).</summary>
    public static string FallbackProbeAddress = "https://www.cloudflare.com/cdn-cgi/trace";

    public const double FailedProbeMilliseconds = 400;
    public const float RefreshSeconds = 5f;

    public string hostToPing = DefaultProbeAddress;
    public bool isStart;

    /// <summary>The indicator's overlay, shown only while running.</summary>
    public Node? canvas_Obj;

    public Label? txtNetSpeed;

    /// <summary>A signal picture; never changed here.</summary>
    public Image? SignelImage;

    /// <summary>How long one probe may take.</summary>
    public TimeSpan ProbeTimeout = TimeSpan.FromSeconds(4);

    /// <summary>The HTTP service; the loop's when not set.</summary>
    public IHttp? Http;

    /// <summary>Probes sent so far.</summary>
    public int ProbeCount { get; private set; }

    public void Show(bool isStart, string hostToPing)
    {
        this.isStart = isStart;
        this.hostToPing = hostToPing;
        canvas_Obj?.SetActive(isStart);
        if (isStart)
            StartRoutine(ProbeLoop());
    }

    protected override void Start()
    {
        isStart = true;
        StartRoutine(ProbeLoop());
    }

    /// <summary>
    /// The label for a round trip: the time measured, in whole milliseconds (halves to the even neighbour, at
    /// least 1). Squeezing fast times into 297 to 300 made every good connection read the same, so the label
    /// could not be told from one that had stopped changing.
    /// </summary>
    public static string Label(double milliseconds)
    {
        var shown = Math.Max(1, Math.Round(milliseconds, MidpointRounding.ToEven));
        return shown.ToString(System.Globalization.CultureInfo.InvariantCulture) + "ms";
    }

    IEnumerator ProbeLoop()
    {
        while (isStart)
        {
            if (string.IsNullOrEmpty(hostToPing))
                hostToPing = FallbackProbeAddress;
            var http = Http ?? Loop?.Services.Get<IHttp>();
            double? elapsed = null;
            if (http is not null)
            {
                var watch = Stopwatch.StartNew();
                var probe = ProbeOnce(http, hostToPing, ProbeTimeout);
                ProbeCount++;
                yield return Wait.Until(() => probe.IsCompleted);
                if (probe.Result)
                    elapsed = watch.Elapsed.TotalMilliseconds;
            }
            if (txtNetSpeed is not null)
                txtNetSpeed.Text = Label(elapsed ?? FailedProbeMilliseconds);
            yield return Wait.Realtime(RefreshSeconds);
        }
    }

    static async Task<bool> ProbeOnce(IHttp http, string address, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            var result = await http.GetAsync(address, null, cancel.Token).ConfigureAwait(false);
            return result.Ok;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
