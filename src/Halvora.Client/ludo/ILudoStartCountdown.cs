namespace Halvora.Ludo;

/// <summary>The Ludo start countdown held by the waiting room's timer holder.</summary>
public interface ILudoStartCountdown
{
    void Show_CounterTimer_(int countDown, string potPrize);
}
