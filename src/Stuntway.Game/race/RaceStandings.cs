using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Frontend;

namespace Stuntway.Game.Race;

/// <summary>
/// The places of the race and the player's gap, read off the race map's own bars so the words never
/// disagree with them: each bar's row says its car's place ("1st", "2nd", "3rd"), and the player's line
/// says the place and the gap to the car ahead ("2nd  +1.4 s"), or for the leader the lead over the
/// next car ("1st  -2.0 s"). The gap is in seconds: how long ago the car ahead was where this one is
/// now; in metres while the car ahead has never been there (off the grid, before the cars pass).
/// Frozen with the map.
/// </summary>
public sealed class RaceStandings : Behaviour
{
    /// <summary>The map's bars, the player's first, and each bar's place label.</summary>
    public UiSlider?[] Bars = [];
    public UiText?[] Places = [];
    /// <summary>The player's line.</summary>
    public UiText? Line;
    /// <summary>The map whose flag freezes the standings with it.</summary>
    public Behaviour? Map;

    /// <summary>Game seconds between samples of each car's progress, and between updates of the words.</summary>
    public const float SampleSeconds = 0.1f;
    const int Capacity = 4096;

    static readonly string[] Words = ["1st", "2nd", "3rd", "4th"];

    // The line changes ten times a second while racing: its texts for the gaps a race shows are made
    // once, with the type (some 200 KB), so a race frame allocates none. The leader's gaps are negative, the others' positive.
    const int TabledTenths = 600, TabledMetres = 400;
    static readonly (string[] Seconds, string[] Metres)[] GapTexts = MakeGapTexts();

    static (string[] Seconds, string[] Metres)[] MakeGapTexts()
    {
        var rows = new (string[], string[])[Words.Length];
        for (int w = 0; w < Words.Length; w++)
        {
            int sign = w == 0 ? -1 : 1;
            var seconds = new string[TabledTenths + 1];
            var metres = new string[TabledMetres + 1];
            for (int i = 0; i < seconds.Length; i++) seconds[i] = FormatGap(w, sign * i, false);
            for (int i = 0; i < metres.Length; i++) metres[i] = FormatGap(w, sign * i, true);
            rows[w] = (seconds, metres);
        }
        return rows;
    }

    static string GapText(int word, int shown, bool metres)
    {
        int signOfRow = word == 0 ? -1 : 1;
        int i = Math.Abs(shown);
        if (shown == 0 || Math.Sign(shown) == signOfRow)
        {
            var row = metres ? GapTexts[word].Metres : GapTexts[word].Seconds;
            if (i < row.Length) return row[i];
        }
        return FormatGap(word, shown, metres);
    }

    static string FormatGap(int word, int shown, bool metres) => metres
        ? string.Create(CultureInfo.InvariantCulture, $"{Words[word]}  {(shown < 0 ? "-" : "+")}{Math.Abs(shown)} m")
        : string.Create(CultureInfo.InvariantCulture, $"{Words[word]}  {(shown < 0 ? "-" : "+")}{Math.Abs(shown) / 10}.{Math.Abs(shown) % 10} s");

    float[][] _t = [], _z = [];
    int[] _count = [];
    float[] _cur = [];
    int[] _place = [];
    float _next;
    int _shownPlace = -1, _shownGap = int.MinValue;
    bool _shownMetres;

    /// <summary>1-based place of the car of bar <paramref name="bar"/> as the standings last stood.</summary>
    public int PlaceOf(int bar) => _place.Length > bar ? _place[bar] : 0;

    /// <summary>The player's gap as last shown: seconds (or metres), positive behind the car ahead, negative as the leader.</summary>
    public float Gap { get; private set; }
    public bool GapInMetres { get; private set; }

    bool Frozen => Map switch
    {
        PlayerMAp => PlayerMAp.complete,
        PlayerMAp_2 => PlayerMAp_2.complete2,
        _ => false,
    };

    protected override void OnStart()
    {
        int n = Bars.Length;
        _t = new float[n][];
        _z = new float[n][];
        for (int i = 0; i < n; i++)
        {
            _t[i] = new float[Capacity];
            _z[i] = new float[Capacity];
        }
        _count = new int[n];
        _cur = new float[n];
        _place = new int[n];
        // The first sample waits for the map to have read the cars on their grid.
        _next = Time.Now + SampleSeconds;
    }

    protected override void OnFrame()
    {
        if (Frozen) return;
        // The places follow the bars every frame; the trails and the gap go by samples.
        bool sample = Time.Now >= _next;
        if (sample) _next = Time.Now + SampleSeconds;
        else if (_count.Length == 0 || _count[0] == 0) return;
        for (int i = 0; i < Bars.Length; i++)
        {
            _cur[i] = Bars[i]?.Value ?? 0f;
            if (sample) Sample(i, Time.Now, _cur[i]);
        }
        Update(sample);
    }

    void Update(bool sample)
    {
        bool moved = false;
        for (int i = 0; i < Bars.Length; i++)
        {
            int place = PlaceFor(i);
            moved |= place != _place[i];
            _place[i] = place;
            var word = Words[Math.Min(_place[i], Words.Length) - 1];
            if (Places.Length > i && Places[i] is { } label && !ReferenceEquals(label.Text, word)) label.Text = word;
        }
        if (sample || moved) ShowLine();
    }

    void Sample(int car, float t, float z)
    {
        if (_count[car] == Capacity)
        {
            // Keeps the later half: the cars ahead are seldom more than a minute away.
            Array.Copy(_t[car], Capacity / 2, _t[car], 0, Capacity / 2);
            Array.Copy(_z[car], Capacity / 2, _z[car], 0, Capacity / 2);
            _count[car] = Capacity / 2;
        }
        _t[car][_count[car]] = t;
        _z[car][_count[car]] = z;
        _count[car]++;
    }

    float Z(int car) => _cur[car];

    /// <summary>Ahead of a car are those further along, and on a tie those of an earlier bar.</summary>
    int PlaceFor(int car)
    {
        int place = 1;
        for (int j = 0; j < Bars.Length; j++)
            if (j != car && (Z(j) > Z(car) || (Z(j) == Z(car) && j < car))) place++;
        return place;
    }

    int CarAt(int place)
    {
        for (int i = 0; i < _place.Length; i++)
            if (_place[i] == place) return i;
        return -1;
    }

    /// <summary>Seconds since <paramref name="ahead"/> was where <paramref name="behind"/> is now; null if it never was.</summary>
    float? SecondsBehind(int ahead, int behind)
    {
        float z = Z(behind);
        var ts = _t[ahead];
        var zs = _z[ahead];
        // The trail, and from its last sample to where the car is now.
        for (int k = _count[ahead]; k > 0; k--)
        {
            float z1 = k < _count[ahead] ? zs[k] : _cur[ahead], t1 = k < _count[ahead] ? ts[k] : Time.Now;
            if (zs[k - 1] > z || z1 < z) continue;
            float span = z1 - zs[k - 1];
            float f = span > 1e-4f ? (z - zs[k - 1]) / span : 1f;
            return Time.Now - (ts[k - 1] + f * (t1 - ts[k - 1]));
        }
        return null;
    }

    void ShowLine()
    {
        if (Bars.Length < 2) return;
        int place = _place[0];
        // The leader is timed against the next car, as the car behind is timed against it.
        int other = CarAt(place == 1 ? 2 : place - 1);
        if (other < 0) return;
        var (ahead, behind) = place == 1 ? (0, other) : (other, 0);
        float? seconds = SecondsBehind(ahead, behind);
        float sign = place == 1 ? -1f : 1f;
        GapInMetres = seconds == null;
        Gap = sign * (seconds ?? Z(ahead) - Z(behind));

        int shown = GapInMetres ? (int)MathF.Round(Gap) : (int)MathF.Round(Gap * 10f);
        if (Line == null || (place == _shownPlace && shown == _shownGap && GapInMetres == _shownMetres)) return;
        _shownPlace = place;
        _shownGap = shown;
        _shownMetres = GapInMetres;
        Line.Text = GapText(Math.Min(place, Words.Length) - 1, shown, GapInMetres);
        Line.Color = place == 1 ? UiKit.Gold : Rgba.White;
    }
}

/// <summary>"GO!" for a moment in the middle of the screen, shown by the race intro as the controls come on.</summary>
public sealed class RaceGo : Behaviour
{
    float _left;

    /// <summary>True while it shows.</summary>
    public bool Showing => Owner.ActiveInHierarchy;

    public void Show()
    {
        _left = StartCountdown.GoSeconds;
        Owner.SetActive(true);
    }

    protected override void OnFrame()
    {
        _left -= Time.Delta;
        if (_left <= 0f) Owner.SetActive(false);
    }
}
