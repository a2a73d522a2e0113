using Halvora.Engine;

namespace Halvora.Replay;

/// <summary>
/// The replay's keys at work: Space pauses and plays, Right takes one message forward, 1, 2, 4 and 8 set the
/// speed, Home starts the game again from its first message.
/// </summary>
public sealed class ReplayKeys : Component
{
    public required ReplayInput Keys { get; init; }

    public required ReplayFeed Feed { get; init; }

    /// <summary>Builds the table afresh and plays from the start.</summary>
    public required Action Restart { get; init; }

    // it follows the feed and the keys, which wake the loop themselves
    protected override bool NeedsEveryFrame => false;

    protected override void Update()
    {
        while (Keys.TryTake(out var key))
        {
            switch (key)
            {
                case Key.Space: Feed.TogglePause(); break;
                case Key.Right: Feed.StepForward(); break;
                case Key.D1: Feed.SetSpeed(1); break;
                case Key.D2: Feed.SetSpeed(2); break;
                case Key.D4: Feed.SetSpeed(4); break;
                case Key.D8: Feed.SetSpeed(8); break;
                case Key.Home:
                    Restart();
                    return;
            }
        }
    }
}
