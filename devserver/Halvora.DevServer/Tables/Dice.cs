using System.Security.Cryptography;

namespace Halvora.DevServer.Tables;

public interface IDice
{
    int Roll();
}

/// <summary>Dice from the system's cryptographic source.</summary>
public sealed class CryptoDice : IDice
{
    public int Roll() => RandomNumberGenerator.GetInt32(1, 7);
}

/// <summary>Repeatable dice: the same seed and table number give the same rolls.</summary>
public sealed class SeededDice(int seed, int tableNumber) : IDice
{
    private readonly Random random = new(unchecked(seed * 1_000_003 + tableNumber * 7919));

    public int Roll() => random.Next(1, 7);

    public static IDice For(int? seed, int tableNumber) => seed is { } s ? new SeededDice(s, tableNumber) : new CryptoDice();
}
