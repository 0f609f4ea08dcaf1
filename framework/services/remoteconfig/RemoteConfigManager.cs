using System.Globalization;
using Engine;

namespace Quenlit;

/// <summary>
/// Answers configuration values by key: from the compiled-in defaults until the service has been
/// fetched, from the service after. Numbers are read with en-US rules on every device.
/// </summary>
public class RemoteConfigManager : IMgr
{
    public RemoteConfigServiceHandler? rcHandler;
    readonly OrderedDictionary<string, object> defaults = new(StringComparer.Ordinal);
    bool isFetch;
    // Invariant number rules are the en-US ones (decimal point, "," between groups) and exist on every system.
    readonly CultureInfo usCulture = CultureInfo.InvariantCulture;
    readonly List<Action> _onFetchedCb = [];

    public RemoteConfigManager(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        foreach (var (key, value) in defaults) this.defaults[key] = value;
    }

    public void Init()
    {
        rcHandler = new RemoteConfigServiceHandler();
        rcHandler.Init(defaults, OnFetched);
    }

    public bool IsInited() => true;

    public bool CanSkip() => true;

    public void Dispose() { }

    public bool IsFetched() => isFetch;

    /// <summary>Runs the callback when the fetch arrives, or now if it has.</summary>
    public void AddOnFetchCallback(Action cb)
    {
        if (isFetch) cb();
        else _onFetchedCb.Add(cb);
    }

    void OnFetched(bool fetched, bool activated)
    {
        isFetch = fetched;
        for (var i = 0; i < _onFetchedCb.Count; i++)
        {
            // One failing reader must not keep the others, or the event, from the fetch.
            try { _onFetchedCb[i](); }
            catch (Exception e) { CaughtErrors.Report(e, "Remote configuration fetch callback failed"); }
        }
        EvtDispatcher.Trigger(Events.OnRCFetched);
    }

    // ---- getters ----

    public string GetStringValue(string key)
    {
        if (TryGetText(key, out var text)) return text;
        Log.Error("Try to get a unavailble string value!");
        return "0";
    }

    public float GetFloatValue(string key) =>
        GetNumber<float>(key, "float", "Try to get a unavailble float value!",
            t => float.TryParse(t, NumberStyles.Float | NumberStyles.AllowThousands, usCulture, out var v) ? v : (float?)null);

    public long GetLongValue(string key) =>
        GetNumber<long>(key, "long", "Try to get a unavailble long value!",
            t => long.TryParse(t, NumberStyles.Integer, usCulture, out var v) ? v : (long?)null);

    public double GetDoubleValue(string key) =>
        GetNumber<double>(key, "double", "Try to get a unavailble double value!",
            t => double.TryParse(t, NumberStyles.Float | NumberStyles.AllowThousands, usCulture, out var v) ? v : (double?)null);

    public bool GetBoolValue(string key)
    {
        if (isFetch && rcHandler is not null) return rcHandler.GetBoolValue(key);
        if (defaults.TryGetValue(key, out var value))
        {
            var text = TextForm(value);
            return text == "1" || text.ToLowerInvariant() == "true";
        }
        Log.Error("Try to get a unavailble bool value!");
        return false;
    }

    /// <summary>A key without a default is read as "AND_" followed by the key.</summary>
    public string GetStringValueByPlatform(string key) => GetStringValue(PlatformKey(key));

    public float GetFloatValueByPlatform(string key) => GetFloatValue(PlatformKey(key));

    string PlatformKey(string key) => defaults.ContainsKey(key) ? key : "AND_" + key;

    bool TryGetText(string key, out string text)
    {
        if (isFetch && rcHandler is not null)
        {
            text = rcHandler.GetStringValue(key);
            return true;
        }
        if (defaults.TryGetValue(key, out var value))
        {
            text = TextForm(value);
            return true;
        }
        text = "";
        return false;
    }

    T GetNumber<T>(string key, string kind, string unavailable, Func<string, T?> parse) where T : struct
    {
        if (!TryGetText(key, out var text))
        {
            Log.Error(unavailable);
            return default;
        }
        if (parse(text) is { } v) return v;
        // A value typed wrongly on the service falls back to the compiled-in one.
        var fallback = defaults.TryGetValue(key, out var d) ? parse(TextForm(d)) : null;
        Log.Error($"Remote configuration value of {key} is not a {kind}: \"{text}\"; using {(fallback is { } f ? Convert.ToString(f, usCulture) : "0")}");
        return fallback ?? default;
    }

    string TextForm(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        float f => f.ToString(usCulture),
        double d => d.ToString(usCulture),
        _ => Convert.ToString(value, usCulture) ?? "",
    };
}
