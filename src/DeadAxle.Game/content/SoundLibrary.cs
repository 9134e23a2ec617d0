using System.Diagnostics;
using DeadAxle.Engine.Audio;

namespace DeadAxle.Game.Content;

/// <summary>
/// Every sound of the game, synthesised once per process (safe from any thread): all of them at
/// start-up on worker threads (<see cref="PrepareInBackground"/>), or on first use if that comes sooner.
/// 22.05 kHz mono. "engine", "menuMusic" and "gameplayMusic" loop seamlessly.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = 22050;

    static readonly (string Name, Func<Synth, float[]> Make)[] Recipes =
    {
        ("click", Click), ("battle", Battle), ("menuMusic", MenuMusic), ("gameplayMusic", GameplayMusic),
        ("levelWin", LevelWin), ("levelFail", LevelFail), ("carHit", CarHit),
        ("maleHit", s => Voice(s, false, VoiceKind.Hit)), ("femaleHit", s => Voice(s, true, VoiceKind.Hit)),
        ("maleAttack", s => Voice(s, false, VoiceKind.Attack)), ("femaleAttack", s => Voice(s, true, VoiceKind.Attack)),
        ("maleDying", s => Voice(s, false, VoiceKind.Dying)), ("femaleDying", s => Voice(s, true, VoiceKind.Dying)),
        ("maleGroan", s => Voice(s, false, VoiceKind.Groan)), ("femaleGroan", s => Voice(s, true, VoiceKind.Groan)),
        ("healthPickup", HealthPickup), ("fuelPickup", FuelPickup), ("timerPickup", TimerPickup), ("shieldPickup", ShieldPickup),
        ("fuelLow", FuelLow), ("timerWarning", TimerWarning), ("engine", Engine), ("missile", Missile), ("mortar", Mortar), ("explosion", Explosion), ("coin", Coin),
    };

    /// <summary>The clips that are made to loop.</summary>
    public static readonly IReadOnlyList<string> Loops = new[] { "engine", "menuMusic", "gameplayMusic" };

    static readonly Dictionary<string, Lazy<AudioClip>> _clips = Build();

    static Dictionary<string, Lazy<AudioClip>> Build()
    {
        var d = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        foreach (var (name, _) in Recipes)
            d[name] = new Lazy<AudioClip>(() => new AudioClip(name, Generate(name), SampleRate), LazyThreadSafetyMode.ExecutionAndPublication);
        return d;
    }

    /// <summary>Synthesises a clip's samples afresh, bypassing the cache.</summary>
    internal static float[] Generate(string name)
    {
        var make = Array.Find(Recipes, r => r.Name == name).Make
                   ?? throw new KeyNotFoundException($"No sound named '{name}'.");
        var synth = new Synth(SampleRate, Seed(name));
        var samples = make(synth);
        if (!Loops.Contains(name)) synth.FadeOut(samples, 0.01f); // a one-shot never stops on a step
        // Everything leaves here inside -1..1, whatever a recipe did.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
        return samples;
    }

    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Recipes, r => r.Name);

    /// <summary>The clip by name; made now if this is its first use.</summary>
    public static AudioClip Get(string name)
    {
        if (name != null && _clips.TryGetValue(name, out var clip)) return clip.Value;
        throw new KeyNotFoundException($"No sound named '{name}'. Known sounds: {string.Join(", ", Names)}.");
    }

    public static bool Has(string name) => name != null && _clips.ContainsKey(name);

    static readonly object _prepareGate = new();
    static Task<TimeSpan>? _preparing;

    /// <summary>
    /// Starts making every clip on the thread pool, once per process, so building a level finds its
    /// sounds made (a level's clips cost tens of MB and most of a second). A clip asked for while it
    /// is being made waits for that clip only.
    /// </summary>
    public static Task<TimeSpan> PrepareInBackground()
    {
        lock (_prepareGate) return _preparing ??= Task.Run(GenerateAll);
    }

    /// <summary>How many clips are made so far.</summary>
    public static int MadeCount => _clips.Values.Count(c => c.IsValueCreated);

    /// <summary>Makes every clip now, spread over the cores, and returns how long it took.</summary>
    public static TimeSpan GenerateAll()
    {
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(Names, n => Get(n));
        return sw.Elapsed;
    }

    /// <summary>A stable seed per name (string hashes change from run to run).</summary>
    static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return h == 0 ? 1 : h;
    }

    // ---- interface ----

    static float[] Click(Synth s)
    {
        var tone = s.Decay(s.Tone(Wave.Sine, 0.06f, 1600, 900), 0.012f, 0.001f);
        var tick = s.Decay(s.HighPass(s.Noise(0.02f), 2500), 0.004f, 0.0005f);
        return Synth.Normalize(Synth.Sum((tone, 1f), (tick, 0.5f)), 0.6f);
    }

    static float[] Coin(Synth s)
    {
        var o = s.Buffer(0.38f);
        int gap = s.Samples(0.07f);
        var a = s.Decay(s.Tone(Wave.Square, 0.08f, Synth.Note(83), Synth.Note(83), 0.5f), 0.06f);
        var b = s.Decay(s.Tone(Wave.Square, 0.31f, Synth.Note(88), Synth.Note(88), 0.5f), 0.1f);
        Synth.Mix(o, a); Synth.Mix(o, b, gap);
        return Synth.Normalize(s.LowPass(o, 6000), 0.5f);
    }

    static float[] FuelLow(Synth s)
    {
        var o = s.Buffer(0.5f);
        for (int k = 0; k < 2; k++)
        {
            var beep = s.Adsr(s.Tone(Wave.Square, 0.12f, 988, 988, 0.6f), 0.004f, 0.02f, 0.7f, 0.02f);
            Synth.Mix(beep, s.Adsr(s.Tone(Wave.Sine, 0.12f, 1976, 1976, 0.3f), 0.004f, 0.02f, 0.6f, 0.02f));
            Synth.Mix(o, s.LowPass(beep, 4000), s.Samples(k * 0.2f));
        }
        return Synth.Normalize(o, 0.6f);
    }

    static float[] TimerWarning(Synth s)
    {
        // A clock's tick-tock with a high pip, looped by its source for the last seconds.
        var o = s.Buffer(1f);
        for (int k = 0; k < 2; k++)
        {
            Synth.Mix(o, s.Decay(s.BandPass(s.Noise(0.03f), k == 0 ? 2600 : 1900, 5), 0.01f), s.Samples(k * 0.5f), 1.2f);
            Synth.Mix(o, s.Adsr(s.Tone(Wave.Square, 0.06f, 1320, 1320, 0.35f), 0.003f, 0.01f, 0.6f, 0.02f), s.Samples(k * 0.5f + 0.02f));
        }
        return Synth.Normalize(o, 0.55f);
    }

    static float[] Battle(Synth s)
    {
        // A rising brass stab over a drum hit: the fight is on.
        var o = s.Buffer(1.4f);
        int[] chord = { 45, 52, 57, 61, 64 };
        foreach (var n in chord)
        {
            var v = s.Tone(Wave.Saw, 1.3f, Synth.Note(n) * 0.94f, Synth.Note(n), 0.3f);
            s.Adsr(v, 0.05f, 0.3f, 0.6f, 0.5f);
            Synth.Mix(o, s.LowPass(v, t => 600 + 2600 * MathF.Min(1, t * 4) * (1 - t * 0.6f)), s.Samples(0.05f));
        }
        var boom = s.Decay(s.Tone(Wave.Sine, 0.8f, 120, 40), 0.25f);
        var crash = s.Decay(s.HighPass(s.Noise(1.2f), 3000), 0.35f);
        Synth.Mix(o, boom, 0, 1.6f); Synth.Mix(o, crash, 0, 0.35f);
        return Synth.Normalize(Synth.SoftClip(o, 1.4f), 0.85f);
    }

    static float[] Arpeggio(Synth s, int[] notes, float step, float tail, Wave wave, float peak)
    {
        var o = s.Buffer(step * notes.Length + tail);
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? tail + step : step * 1.6f;
            var v = s.Tone(wave, len, Synth.Note(notes[i]), Synth.Note(notes[i]), 0.5f);
            Synth.Mix(v, s.Tone(Wave.Sine, len, Synth.Note(notes[i] + 12), Synth.Note(notes[i] + 12), 0.15f));
            s.Adsr(v, 0.005f, 0.08f, 0.55f, Math.Min(len * 0.6f, 0.4f));
            Synth.Mix(o, v, s.Samples(i * step));
        }
        return Synth.Normalize(s.LowPass(o, 5000), peak);
    }

    static float[] LevelWin(Synth s)
    {
        var o = Arpeggio(s, new[] { 60, 64, 67, 72, 76, 79 }, 0.11f, 0.9f, Wave.Triangle, 0.8f);
        var chord = s.Buffer(1.2f);
        foreach (var n in new[] { 60, 67, 72, 76 })
            Synth.Mix(chord, s.Adsr(s.Tone(Wave.Saw, 1.2f, Synth.Note(n), Synth.Note(n), 0.15f), 0.08f, 0.3f, 0.6f, 0.6f));
        Synth.Mix(o, s.LowPass(chord, 1800), s.Samples(0.55f));
        return Synth.Normalize(o, 0.85f);
    }

    static float[] LevelFail(Synth s)
    {
        // Four falling notes, the last one sagging: "wah wah wah waaah".
        var o = s.Buffer(2.2f);
        int[] notes = { 55, 54, 53, 52 };
        for (int i = 0; i < 4; i++)
        {
            bool last = i == 3;
            float len = last ? 1.05f : 0.36f;
            float f = Synth.Note(notes[i]);
            var v = s.Buffer(len);
            s.AddTone(v, 0, v.Length, Wave.Saw, f, last ? f * 0.9f : f, 0.5f, false, last ? 5.5f : 0f, last ? 0.012f : 0f);
            s.Adsr(v, 0.03f, 0.1f, 0.8f, last ? 0.5f : 0.1f);
            Synth.Mix(o, s.LowPass(v, t => 900 + 500 * MathF.Sin(t * MathF.PI)), s.Samples(i * 0.36f));
        }
        return Synth.Normalize(o, 0.8f);
    }

    // ---- pickups ----

    static float[] HealthPickup(Synth s) => Arpeggio(s, new[] { 72, 76, 79, 84 }, 0.07f, 0.3f, Wave.Sine, 0.7f);

    static float[] FuelPickup(Synth s)
    {
        // Glugs: short rising bubbles, then a bright ping.
        var o = s.Buffer(0.6f);
        for (int k = 0; k < 4; k++)
        {
            var g = s.Decay(s.Tone(Wave.Sine, 0.09f, 260 + k * 70, 520 + k * 120), 0.03f);
            Synth.Mix(o, g, s.Samples(k * 0.08f), 0.8f);
        }
        Synth.Mix(o, s.Decay(s.Tone(Wave.Triangle, 0.28f, 1320, 1320), 0.09f), s.Samples(0.32f), 0.5f);
        return Synth.Normalize(o, 0.7f);
    }

    static float[] TimerPickup(Synth s)
    {
        var o = s.Buffer(0.8f);
        for (int k = 0; k < 2; k++)
            Synth.Mix(o, s.Decay(s.BandPass(s.Noise(0.04f), k == 0 ? 3200 : 2400, 6), 0.008f), s.Samples(k * 0.12f), 1.4f);
        // Bell: inharmonic partials.
        float[] partials = { 1f, 2.76f, 5.4f };
        for (int p = 0; p < partials.Length; p++)
            Synth.Mix(o, s.Decay(s.Tone(Wave.Sine, 0.55f, 880 * partials[p], 880 * partials[p]), 0.25f / (p + 1)), s.Samples(0.24f), 0.5f / (p + 1));
        return Synth.Normalize(o, 0.7f);
    }

    static float[] ShieldPickup(Synth s)
    {
        var o = s.Buffer(0.8f);
        foreach (float d in new[] { 0.995f, 1f, 1.006f })
            Synth.Mix(o, s.Tone(Wave.Saw, 0.8f, 220 * d, 880 * d, 0.3f));
        s.LowPass(o, t => 400 + 4000 * t);
        Synth.Mix(o, s.Tone(Wave.Sine, 0.8f, 440, 1760, 0.25f));
        s.Adsr(o, 0.02f, 0.2f, 0.8f, 0.35f);
        return Synth.Normalize(o, 0.7f);
    }

    // ---- car and weapons ----

    /// <summary>
    /// One second of engine at 40 firings a second. Every partial is a whole number of hertz, so the
    /// second closes on itself; the vehicle raises Pitch with the revolutions.
    /// </summary>
    static float[] Engine(Synth s)
    {
        var o = s.Buffer(1f);
        int n = o.Length;
        float[] harmonics = { 1f, 0.6f, 0.45f, 0.25f, 0.18f, 0.1f };
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            float v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * (float)Math.Sin(2 * Math.PI * 40 * (h + 1) * t + h * 0.7);
            // Firing pulses give the note its grumble.
            float pulse = 0.7f + 0.3f * (float)Math.Sin(2 * Math.PI * 20 * t);
            o[i] = v * pulse;
        }
        var rumble = s.LowPass(s.Noise(1f), 300, circular: true);
        for (int i = 0; i < n; i++) rumble[i] *= 0.6f + 0.4f * (float)Math.Sin(2 * Math.PI * 40 * i / (double)n);
        Synth.Mix(o, rumble, 0, 1.5f);
        s.LowPass(o, 1400, circular: true);
        return Synth.Normalize(o, 0.7f);
    }

    static float[] CarHit(Synth s)
    {
        var o = s.Buffer(0.5f);
        Synth.Mix(o, s.Decay(s.LowPass(s.Noise(0.5f), 2500), 0.05f), 0, 1f);
        foreach (var (f, a) in new[] { (173f, 0.6f), (411f, 0.4f), (737f, 0.3f), (1190f, 0.2f) })
            Synth.Mix(o, s.Decay(s.Tone(Wave.Triangle, 0.5f, f, f * 0.97f), 0.09f), 0, a);
        Synth.Mix(o, s.Decay(s.Tone(Wave.Sine, 0.3f, 90, 45), 0.08f), 0, 1.2f);
        return Synth.Normalize(Synth.SoftClip(o, 1.5f), 0.9f);
    }

    static float[] Missile(Synth s)
    {
        // A pop, then a hissing whoosh climbing away.
        var pop = s.Decay(s.Tone(Wave.Sine, 0.2f, 220, 70), 0.05f);
        var whoosh = s.Noise(1f);
        s.BandPass(whoosh, t => 500 + 2500 * t, 1.4f);
        s.Adsr(whoosh, 0.04f, 0.3f, 0.5f, 0.6f);
        var crack = s.Decay(s.HighPass(s.Noise(0.1f), 1500), 0.02f);
        return Synth.Normalize(Synth.Sum((pop, 1.2f), (whoosh, 1.6f), (crack, 0.6f)), 0.85f);
    }

    static float[] Mortar(Synth s)
    {
        var thump = s.Decay(s.Tone(Wave.Sine, 0.6f, 110, 38), 0.14f);
        var body = s.Decay(s.LowPass(s.Noise(0.6f), 700), 0.08f);
        var tube = s.Decay(s.BandPass(s.Noise(0.35f), 380, 3), 0.1f);
        return Synth.Normalize(Synth.SoftClip(Synth.Sum((thump, 1.5f), (body, 1f), (tube, 0.8f)), 1.6f), 0.9f);
    }

    static float[] Explosion(Synth s)
    {
        var blast = s.Noise(1.8f);
        s.LowPass(blast, t => 200 + 3800 * MathF.Exp(-t * 6));
        s.Decay(blast, 0.4f, 0.004f);
        var boom = s.Decay(s.Tone(Wave.Sine, 1.2f, 70, 28), 0.35f);
        var crackle = s.Noise(1.2f);
        for (int i = 0; i < crackle.Length; i++) crackle[i] = MathF.Abs(crackle[i]) > 0.985f ? crackle[i] : 0;
        s.Decay(s.HighPass(crackle, 1200), 0.3f);
        return Synth.Normalize(Synth.SoftClip(Synth.Sum((blast, 1.3f), (boom, 1.4f), (crackle, 1.2f)), 1.8f), 0.95f);
    }

    // ---- zombie voices ----

    enum VoiceKind { Hit, Attack, Dying, Groan }

    /// <summary>
    /// A groan: a buzzing glottal source through three vowel formants. Female voices sit an octave
    /// higher with brighter formants; the kind sets length, pitch contour and roughness.
    /// </summary>
    static float[] Voice(Synth s, bool female, VoiceKind kind)
    {
        float len = kind switch { VoiceKind.Hit => 0.45f, VoiceKind.Attack => 0.85f, VoiceKind.Groan => 1.8f, _ => 1.4f };
        float f0 = female ? 205f : 100f;
        float scale = female ? 1.18f : 1f;
        var (from, to) = kind switch { VoiceKind.Hit => (1.35f, 0.8f), VoiceKind.Attack => (0.95f, 1.15f), VoiceKind.Groan => (0.85f, 0.7f), _ => (1.2f, 0.55f) };
        float growl = kind == VoiceKind.Attack ? 0.55f : kind == VoiceKind.Hit ? 0.3f : kind == VoiceKind.Groan ? 0.45f : 0.2f;
        var src = s.Buffer(len);
        double phase = 0;
        for (int i = 0; i < src.Length; i++)
        {
            float t = i / (float)src.Length;
            float jitter = 1 + 0.02f * s.NextNoise();
            float f = f0 * (from + (to - from) * t) * jitter;
            phase += f / s.SampleRate;
            float rough = 1 - growl * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 31 * i / s.SampleRate));
            src[i] = (Synth.Osc(Wave.Saw, phase) * 0.8f + s.NextNoise() * 0.25f) * rough;
        }
        // "uh" moving towards "ah" for an attack, "oh" for dying.
        (float F1, float F2, float F3) a = (600, 1050, 2400), b = kind switch
        {
            VoiceKind.Attack => (800f, 1250f, 2600f), VoiceKind.Dying => (450f, 800f, 2300f), _ => (700f, 1150f, 2500f),
        };
        var o = s.Buffer(len);
        Synth.Mix(o, s.BandPass((float[])src.Clone(), t => (a.F1 + (b.F1 - a.F1) * t) * scale, 5), 0, 1f);
        Synth.Mix(o, s.BandPass((float[])src.Clone(), t => (a.F2 + (b.F2 - a.F2) * t) * scale, 7), 0, 0.6f);
        Synth.Mix(o, s.BandPass((float[])src.Clone(), t => (a.F3 + (b.F3 - a.F3) * t) * scale, 9), 0, 0.3f);
        Synth.Mix(o, s.LowPass(src, 350), 0, 0.35f);
        s.Adsr(o, kind == VoiceKind.Hit ? 0.01f : 0.06f, 0.1f, 0.8f, len * 0.45f);
        return Synth.Normalize(Synth.SoftClip(o, 1.3f), 0.85f);
    }

    // ---- music ----

    /// <summary>One loop of a simple band: pad chords, bass, arpeggio and a beat, written round the seam.</summary>
    sealed class Band
    {
        readonly Synth _s;
        public readonly float[] Out;
        public readonly float Beat;
        public Band(Synth s, float bpm, int bars)
        {
            _s = s;
            Beat = 60f / bpm;
            Out = new float[s.Samples(Beat * 4 * bars)];
        }

        int At(float beats) => (int)MathF.Round(beats * Beat * _s.SampleRate);

        public void Note(float beat, float beats, int midi, Wave wave, float amp, float attack, float release, float cutoff, float detune = 0f)
        {
            float len = beats * Beat + release;
            var v = _s.Tone(wave, len, Synth.Note(midi), Synth.Note(midi), amp);
            if (detune > 0) Synth.Mix(v, _s.Tone(wave, len, Synth.Note(midi) * (1 + detune), Synth.Note(midi) * (1 + detune), amp));
            _s.Adsr(v, attack, beats * Beat * 0.5f, 0.7f, release);
            _s.LowPass(v, cutoff);
            Synth.Mix(Out, v, At(beat), 1f, wrap: true);
        }

        public void Pluck(float beat, int midi, Wave wave, float amp, float tau, float cutoff)
        {
            var v = _s.Decay(_s.Tone(wave, tau * 5, Synth.Note(midi), Synth.Note(midi), amp), tau);
            _s.LowPass(v, cutoff);
            Synth.Mix(Out, v, At(beat), 1f, wrap: true);
        }

        // One sample per drum, like a drum machine.
        float[]? _kick, _snare, _hat;

        public void Kick(float beat, float amp)
            => Synth.Mix(Out, _kick ??= _s.Decay(_s.Tone(Wave.Sine, 0.35f, 150, 45), 0.09f), At(beat), amp, true);

        public void Snare(float beat, float amp)
        {
            if (_snare == null)
            {
                _snare = _s.Decay(_s.HighPass(_s.Noise(0.25f), 1200), 0.06f);
                Synth.Mix(_snare, _s.Decay(_s.Tone(Wave.Triangle, 0.12f, 200, 170), 0.04f), 0, 0.6f);
            }
            Synth.Mix(Out, _snare, At(beat), amp, true);
        }

        public void Hat(float beat, float amp)
            => Synth.Mix(Out, _hat ??= _s.Decay(_s.HighPass(_s.Noise(0.06f), 6000), 0.015f), At(beat), amp, true);

        public float[] Finish(float peak)
        {
            // A soft high cut and a touch of saturation glue the parts; the loop is already closed.
            _s.LowPass(Out, 7000, circular: true);
            return Synth.Normalize(Synth.SoftClip(Out, 1.2f), peak);
        }
    }

    static readonly int[][] MenuChords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } }; // Am F C G

    static float[] MenuMusic(Synth s)
    {
        // 4 bars at 92 bpm: Am - F - C - G, warm pad, walking bass, a soft arpeggio, a laid-back beat.
        var b = new Band(s, 92, 4);
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = MenuChords[bar];
            float b0 = bar * 4;
            foreach (var n in chord) b.Note(b0, 4f, n, Wave.Saw, 0.07f, 0.3f, 0.4f, 1200, 0.004f);
            int root = chord[0] - 24 < 33 ? chord[0] - 12 : chord[0] - 24;
            b.Note(b0, 1.5f, root, Wave.Triangle, 0.35f, 0.01f, 0.1f, 600);
            b.Note(b0 + 1.5f, 0.5f, root + 7, Wave.Triangle, 0.25f, 0.01f, 0.1f, 600);
            b.Note(b0 + 2f, 2f, root, Wave.Triangle, 0.3f, 0.01f, 0.15f, 600);
            int[] arp = { chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12 };
            for (int k = 0; k < 8; k++) b.Pluck(b0 + k * 0.5f, arp[k % 4] + (k == 6 ? 12 : 0), Wave.Triangle, 0.12f, 0.18f, 3000);
            b.Kick(b0, 0.55f); b.Kick(b0 + 2.5f, 0.4f);
            b.Snare(b0 + 1, 0.25f); b.Snare(b0 + 3, 0.25f);
            for (int k = 0; k < 8; k++) b.Hat(b0 + k * 0.5f, k % 2 == 0 ? 0.12f : 0.07f);
        }
        return b.Finish(0.7f);
    }

    static readonly int[][] PlayChords =
    {
        new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 },   // Dm Bb F C
        new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 }, new[] { 45, 49, 52 },   // Dm Bb C A
    };

    static float[] GameplayMusic(Synth s)
    {
        // 8 bars at 128 bpm: driving eighth-note bass, stabs on the off-beats, four on the floor.
        var b = new Band(s, 128, 8);
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = PlayChords[bar];
            float b0 = bar * 4;
            int root = chord[0] - 12;
            for (int k = 0; k < 8; k++)
                b.Note(b0 + k * 0.5f, 0.4f, root + (k % 4 == 3 ? 12 : 0), Wave.Saw, 0.22f, 0.005f, 0.05f, 700);
            foreach (var n in chord)
            {
                b.Note(b0, 4f, n, Wave.Saw, 0.04f, 0.2f, 0.3f, 1500, 0.005f);
                for (int k = 0; k < 4; k++) b.Pluck(b0 + k + 0.5f, n + 12, Wave.Square, 0.05f, 0.08f, 2500);
            }
            // A short lead figure every second bar.
            if (bar % 2 == 1)
            {
                int[] lead = { chord[2] + 12, chord[1] + 12, chord[0] + 12, chord[1] + 12 };
                for (int k = 0; k < 4; k++) b.Pluck(b0 + 2 + k * 0.5f, lead[k], Wave.Pulse25, 0.09f, 0.15f, 3500);
            }
            for (int k = 0; k < 4; k++) b.Kick(b0 + k, 0.6f);
            b.Snare(b0 + 1, 0.35f); b.Snare(b0 + 3, 0.35f);
            if (bar == 7) { b.Snare(b0 + 3.5f, 0.25f); b.Snare(b0 + 3.75f, 0.3f); }
            for (int k = 0; k < 16; k++) b.Hat(b0 + k * 0.25f, k % 2 == 0 ? 0.1f : 0.05f);
        }
        return b.Finish(0.7f);
    }
}
