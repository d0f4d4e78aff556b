/*
 * Pairs engine and window keys by matching enum names, once at type initialisation, so a key
 * without a counterpart fails at first use.
 */
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>The window's key for each engine key; most share their name.</summary>
internal static class KeyMap
{
    private static readonly string[] DigitNames = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };

    /// <summary>
    /// Static initialisers run in textual order: Build reads DigitNames and FromWindow reads Pairs,
    /// so these three must stay in this order.
    /// </summary>
    public static IReadOnlyList<(Key Key, KeyboardKey WindowKey)> Pairs { get; } = Build();

    public static IReadOnlyDictionary<KeyboardKey, Key> FromWindow { get; } = Pairs.ToDictionary(p => p.WindowKey, p => p.Key);

    private static List<(Key, KeyboardKey)> Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            // Digit7 ends in '7', index 7, which gives Seven.
            if (name.StartsWith("Digit", StringComparison.Ordinal)) name = DigitNames[name[^1] - '0'];
            else if (key == Key.Equals) name = nameof(KeyboardKey.Equal);
            if (!Enum.TryParse<KeyboardKey>(name, out var windowKey))
                throw new InvalidOperationException($"engine key {key} has no window key");
            pairs.Add((key, windowKey));
        }
        return pairs;
    }
}
