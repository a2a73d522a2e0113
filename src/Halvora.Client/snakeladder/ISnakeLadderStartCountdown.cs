using System.Collections;

namespace Halvora.SnakeLadder;

/// <summary>The Snakes and Ladders start countdown.</summary>
public interface ISnakeLadderStartCountdown
{
    IEnumerator PlayTimer(int countDown);
}
