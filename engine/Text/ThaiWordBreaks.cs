using System.Globalization;
using ICU4N.Text;

namespace Engine.Text;

/// <summary>
/// Where a line may break inside Thai, which writes no spaces between words: ICU's line breaker
/// with its Thai word dictionary. Loading the dictionary takes about half a second and some MB, so
/// it is loaded on first need, or ahead of time on a worker thread by <see cref="Warm"/> (the
/// localization calls it when Thai becomes the language). One breaker serves every thread under a lock.
/// </summary>
public static class ThaiWordBreaks
{
    static readonly object Gate = new();
    static BreakIterator? _breaker;
    static bool _failed;

    /// <summary>Loads the dictionary on a worker thread, so the first Thai layout does not wait for it.</summary>
    public static void Warm()
    {
        lock (Gate)
            if (_breaker != null || _failed) return;
        _ = Task.Run(() => { lock (Gate) Load(); });
    }

    // Called under the gate.
    static BreakIterator? Load()
    {
        if (_breaker != null || _failed) return _breaker;
        try
        {
            _breaker = BreakIterator.GetLineInstance(new CultureInfo("th"));
        }
        catch (Exception e)
        {
            // Without the dictionary Thai still breaks between clusters (the caller's rule).
            _failed = true;
            Log.Warning($"Thai word breaking is unavailable ({e.GetType().Name}: {e.Message}); Thai lines break between letters");
        }
        return _breaker;
    }

    /// <summary>
    /// Sets <paramref name="breakBefore"/> for the characters strictly inside
    /// <c>chars[start..end)</c> (a run of Thai) to the word boundaries found there; false where the
    /// dictionary could not be loaded, leaving the array as it was.
    /// </summary>
    internal static bool Fill(char[] chars, int start, int end, bool[] breakBefore)
    {
        var run = new string(chars, start, end - start);
        lock (Gate)
        {
            var breaker = Load();
            if (breaker == null) return false;
            for (var i = start + 1; i < end; i++) breakBefore[i] = false;
            breaker.SetText(run);
            for (var b = breaker.Next(); b != BreakIterator.Done && b < run.Length; b = breaker.Next())
                breakBefore[start + b] = true;
            return true;
        }
    }
}
