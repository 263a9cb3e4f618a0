using BunRun.Engine;
using static BunRun.Game.Synth;

namespace BunRun.Game;

/// <summary>
/// Every sound of the game, made by code: one effect per <see cref="FxID"/> and one music loop per
/// <see cref="SoundID"/>. Each is made the first time it is asked for and kept for the run (clips are
/// plain data, shared by every world); making all of them takes a few tens of milliseconds.
/// Effects peak between 0.5 and 0.9 by how much they should stand out; the music stays well below.
/// </summary>
public static class SoundBank
{
    /// <summary>Peak level of the music loop: under every effect, so effects always read over it.</summary>
    public const float MUSIC_PEAK = 0.36f;

    private static readonly int FxCount = Enum.GetValues<FxID>().Length;
    private static readonly int MusicCount = Enum.GetValues<SoundID>().Length;
    private static readonly Lazy<AudioClip>[] s_fx = MakeLazy(FxCount, i => new AudioClip(((FxID)i).ToString(), Rate, MakeFx((FxID)i)));
    private static readonly Lazy<AudioClip>[] s_music = MakeLazy(MusicCount, i => new AudioClip(((SoundID)i).ToString(), Rate, MakeMusic((SoundID)i)));

    private static Lazy<AudioClip>[] MakeLazy(int count, Func<int, AudioClip> make)
    {
        var list = new Lazy<AudioClip>[count];
        for (var i = 0; i < count; i++)
        {
            var index = i;
            list[i] = new Lazy<AudioClip>(() => make(index), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return list;
    }

    /// <summary>
    /// Starts making every sound on a worker thread, so that they are ready before the game first asks
    /// (which then takes them, or waits for the one being made).
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        FxClips();
        MusicClips();
    });

    public static AudioClip Fx(FxID id) => s_fx[(int)id].Value;

    public static AudioClip Music(SoundID id) => s_music[(int)id].Value;

    /// <summary>The effect clips in <see cref="FxID"/> order, as the sound manager's list wants them.</summary>
    public static List<AudioClip> FxClips()
    {
        var list = new List<AudioClip>(FxCount);
        for (var i = 0; i < FxCount; i++) list.Add(Fx((FxID)i));
        return list;
    }

    /// <summary>The music clips in <see cref="SoundID"/> order.</summary>
    public static List<AudioClip> MusicClips()
    {
        var list = new List<AudioClip>(MusicCount);
        for (var i = 0; i < MusicCount; i++) list.Add(Music((SoundID)i));
        return list;
    }

    /// <summary>Writes every effect and music loop into <paramref name="directory"/> as "&lt;id&gt;.wav"; returns the files written.</summary>
    public static List<string> Export(string directory)
    {
        Directory.CreateDirectory(directory);
        var files = new List<string>();
        foreach (var clip in FxClips()) files.Add(Write(directory, clip));
        foreach (var clip in MusicClips()) files.Add(Write(directory, clip));
        return files;
    }

    private static string Write(string directory, AudioClip clip)
    {
        var path = Path.Combine(directory, clip.Name + ".wav");
        WavFile.Write(path, clip);
        return path;
    }

    // ---- the effects ------------------------------------------------------------------------------

    private static float[] MakeFx(FxID id) => id switch
    {
        FxID.Click => Click(),
        FxID.OpenPopup => OpenPopup(),
        FxID.Jump => Jump(),
        FxID.Flat => Flat(),
        FxID.Hurt => Hurt(),
        FxID.Cut => Cut(),
        FxID.LevelComplete => LevelComplete(),
        FxID.CollectItem => CollectItem(),
        FxID.BuyFuniture => BuyFurniture(),
        FxID.NewDecor => NewDecor(),
        FxID.BurgerCollect => BurgerCollect(),
        FxID.CashCollect => CashCollect(),
        FxID.Fork => Fork(),
        FxID.Hammer => Hammer(),
        FxID.CashReceipt => CashReceipt(),
        FxID.CustomerSmile => CustomerSmile(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, null),
    };

    // Partials of a small bright bell and of a heavy piece of iron.
    private static readonly float[] BellRatios = [1f, 2.01f, 2.76f, 4.07f, 5.43f];
    private static readonly float[] BellLevels = [1f, 0.45f, 0.3f, 0.16f, 0.08f];
    private static readonly float[] MetalRatios = [1f, 2.32f, 3.87f, 5.41f, 7.19f, 8.93f];
    private static readonly float[] MetalLevels = [0.8f, 1f, 0.7f, 0.5f, 0.35f, 0.2f];

    /// <summary>A button: a crisp tick with a tiny woody body.</summary>
    private static float[] Click()
    {
        var b = Buffer(0.07f);
        NoiseBand(b, 0f, 0.012f, 3500f, 2500f, 1.5f, 1.2f, attack: 0.0005f, release: 0.006f, seed: 11);
        Tone(b, 0f, 0.06f, 1900f, 1500f, 0.5f, attack: 0.001f, decay: 0.012f, release: 0.01f);
        return Finish(b, 0.55f);
    }

    /// <summary>A popup opening: a soft rising bubble.</summary>
    private static float[] OpenPopup()
    {
        var b = Buffer(0.22f);
        Tone(b, 0f, 0.2f, 380f, 1050f, 0.8f, attack: 0.01f, decay: 0.09f, release: 0.05f);
        Tone(b, 0f, 0.2f, 760f, 2100f, 0.18f, Wave.Triangle, attack: 0.01f, decay: 0.06f, release: 0.05f);
        return Finish(b, 0.65f);
    }

    /// <summary>A jump: a springy upward boing with a wobble.</summary>
    private static float[] Jump()
    {
        var b = Buffer(0.4f);
        Tone(b, 0f, 0.38f, 210f, 720f, 0.7f, Wave.Square, attack: 0.004f, decay: 0.16f, release: 0.08f, vibratoHz: 18f, vibratoDepth: 0.05f);
        LowPass(b, 2400f);
        Tone(b, 0f, 0.3f, 420f, 1440f, 0.25f, attack: 0.004f, decay: 0.1f, release: 0.06f);
        return Finish(b, 0.75f);
    }

    /// <summary>Flattened: a wet splat, a squelchy drop in pitch over a burst of muffled noise.</summary>
    private static float[] Flat()
    {
        var b = Buffer(0.42f);
        Tone(b, 0f, 0.3f, 180f, 55f, 1f, attack: 0.002f, decay: 0.1f, release: 0.05f);
        NoiseBand(b, 0f, 0.28f, 1400f, 300f, 0.8f, 1.6f, attack: 0.002f, decay: 0.07f, release: 0.06f, seed: 23);
        Tone(b, 0.03f, 0.35f, 320f, 90f, 0.35f, Wave.Saw, attack: 0.004f, decay: 0.09f, release: 0.06f);
        LowPass(b, 3000f);
        Drive(b, 1.6f);
        return Finish(b, 0.85f);
    }

    /// <summary>A hit: a low, punchy thud.</summary>
    private static float[] Hurt()
    {
        var b = Buffer(0.36f);
        Tone(b, 0f, 0.34f, 135f, 42f, 1f, attack: 0.002f, decay: 0.11f, release: 0.06f);
        Tone(b, 0f, 0.12f, 270f, 90f, 0.35f, Wave.Triangle, attack: 0.001f, decay: 0.04f, release: 0.03f);
        NoiseBand(b, 0f, 0.05f, 900f, 400f, 0.7f, 0.9f, attack: 0.0005f, decay: 0.015f, release: 0.02f, seed: 5);
        Drive(b, 2.2f);
        LowPass(b, 1800f);
        return Finish(b, 0.9f);
    }

    /// <summary>The cutter: an airy swish climbing in pitch, ending on a thin steel ring.</summary>
    private static float[] Cut()
    {
        var b = Buffer(0.5f);
        NoiseBand(b, 0f, 0.3f, 700f, 5200f, 2.2f, 1.6f, attack: 0.12f, decay: 0f, release: 0.16f, seed: 31);
        Bell(b, 0.2f, 0.3f, 2700f, 0.12f, BellRatios, BellLevels, [0.08f, 0.06f, 0.05f, 0.04f, 0.03f]);
        return Finish(b, 0.75f);
    }

    /// <summary>Level complete: a bright major fanfare, a rising arpeggio into a held chord.</summary>
    private static float[] LevelComplete()
    {
        var b = Buffer(1.75f);
        float[] arpeggio = [60f, 64f, 67f, 72f];
        for (var k = 0; k < arpeggio.Length; k++)
        {
            var f = Note(arpeggio[k] + 12f);
            var at = k * 0.11f;
            Tone(b, at, 0.24f, f, f, 0.38f, Wave.Square, attack: 0.004f, decay: 0.12f, release: 0.06f);
            Tone(b, at, 0.24f, f, f, 0.3f, Wave.Triangle, attack: 0.004f, decay: 0.14f, release: 0.06f);
        }
        float[] chord = [72f, 76f, 79f, 84f];
        for (var k = 0; k < chord.Length; k++)
        {
            var f = Note(chord[k]);
            Tone(b, 0.46f, 1.25f, f, f, 0.22f, Wave.Square, attack: 0.01f, decay: 0.7f, release: 0.4f, vibratoHz: 5.5f, vibratoDepth: 0.004f);
            Tone(b, 0.46f, 1.25f, f, f, 0.2f, Wave.Triangle, attack: 0.01f, decay: 0.9f, release: 0.4f, vibratoHz: 5.5f, vibratoDepth: 0.004f);
        }
        Tone(b, 0.46f, 1.2f, Note(48f), Note(48f), 0.45f, Wave.Triangle, attack: 0.01f, decay: 0.6f, release: 0.4f);
        LowPass(b, 5000f);
        // A sparkle over the top.
        for (var k = 0; k < 5; k++) Tone(b, 0.5f + k * 0.07f, 0.25f, Note(96f + k * 2), Note(96f + k * 2), 0.06f, attack: 0.002f, decay: 0.06f, release: 0.05f);
        return Finish(b, 0.8f, fadeOut: 0.05f);
    }

    /// <summary>An ingredient taken: a pop with a short pluck behind it.</summary>
    private static float[] CollectItem()
    {
        var b = Buffer(0.26f);
        Tone(b, 0f, 0.07f, 1300f, 420f, 0.9f, attack: 0.001f, decay: 0.025f, release: 0.02f);
        Pluck(b, 0.02f, Note(81f), 0.24f, 0.55f, damping: 0.992f, brightness: 0.7f, seed: 3);
        return Finish(b, 0.7f);
    }

    /// <summary>Furniture bought: a happy two-note chime rising, with glitter.</summary>
    private static float[] BuyFurniture()
    {
        var b = Buffer(0.85f);
        Bell(b, 0f, 0.5f, Note(79f), 0.5f, BellRatios, BellLevels, [0.3f, 0.18f, 0.12f, 0.08f, 0.05f]);
        Bell(b, 0.12f, 0.7f, Note(84f), 0.6f, BellRatios, BellLevels, [0.4f, 0.22f, 0.14f, 0.09f, 0.06f]);
        for (var k = 0; k < 6; k++)
        {
            var f = Note(91f + (k % 3) * 4);
            Tone(b, 0.2f + k * 0.06f, 0.18f, f, f, 0.07f, attack: 0.002f, decay: 0.05f, release: 0.05f);
        }
        return Finish(b, 0.75f, fadeOut: 0.04f);
    }

    /// <summary>A decoration put on: a quick magic sparkle running up.</summary>
    private static float[] NewDecor()
    {
        var b = Buffer(0.6f);
        float[] run = [76f, 79f, 83f, 86f, 91f];
        for (var k = 0; k < run.Length; k++)
        {
            var f = Note(run[k]);
            Tone(b, k * 0.055f, 0.3f, f, f, 0.5f, Wave.Triangle, attack: 0.002f, decay: 0.08f, release: 0.06f, vibratoHz: 9f, vibratoDepth: 0.01f);
            Tone(b, k * 0.055f, 0.25f, f * 2f, f * 2f, 0.12f, attack: 0.002f, decay: 0.05f, release: 0.05f);
        }
        return Finish(b, 0.7f, fadeOut: 0.04f);
    }

    /// <summary>A burger joins the column: a cheerful two-step "bwip" up.</summary>
    private static float[] BurgerCollect()
    {
        var b = Buffer(0.32f);
        Pluck(b, 0f, Note(74f), 0.16f, 0.6f, damping: 0.994f, brightness: 0.6f, seed: 9);
        Tone(b, 0f, 0.09f, Note(74f) * 0.9f, Note(74f), 0.35f, Wave.Triangle, attack: 0.003f, decay: 0.05f, release: 0.03f);
        Pluck(b, 0.08f, Note(79f), 0.24f, 0.7f, damping: 0.995f, brightness: 0.6f, seed: 10);
        Tone(b, 0.08f, 0.2f, Note(79f) * 0.9f, Note(79f), 0.4f, Wave.Triangle, attack: 0.003f, decay: 0.07f, release: 0.05f);
        return Finish(b, 0.7f);
    }

    /// <summary>A coin: two high bell strikes close together.</summary>
    private static float[] CashCollect()
    {
        var b = Buffer(0.5f);
        Bell(b, 0f, 0.2f, Note(95f), 0.5f, BellRatios, BellLevels, [0.06f, 0.05f, 0.04f, 0.03f, 0.02f]);
        Bell(b, 0.07f, 0.43f, Note(100f), 0.7f, BellRatios, BellLevels, [0.16f, 0.1f, 0.07f, 0.05f, 0.03f]);
        return Finish(b, 0.6f, fadeOut: 0.03f);
    }

    /// <summary>A fork stuck in: a thin metal tink, then a sad little slide down.</summary>
    private static float[] Fork()
    {
        var b = Buffer(0.6f);
        Bell(b, 0f, 0.3f, 2300f, 0.45f, MetalRatios, MetalLevels, [0.09f, 0.07f, 0.05f, 0.04f, 0.03f, 0.02f]);
        Tone(b, 0.12f, 0.45f, Note(67f), Note(60f), 0.45f, Wave.Triangle, attack: 0.01f, decay: 0.25f, release: 0.1f, vibratoHz: 7f, vibratoDepth: 0.02f);
        return Finish(b, 0.7f, fadeOut: 0.04f);
    }

    /// <summary>The hammer: a heavy metallic clang over a low knock.</summary>
    private static float[] Hammer()
    {
        var b = Buffer(1.2f);
        Bell(b, 0f, 1.15f, 196f, 0.7f, MetalRatios, MetalLevels, [0.45f, 0.35f, 0.25f, 0.18f, 0.12f, 0.08f]);
        NoiseBand(b, 0f, 0.06f, 3000f, 1500f, 0.8f, 1.2f, attack: 0.0005f, decay: 0.015f, release: 0.02f, seed: 41);
        Tone(b, 0f, 0.25f, 110f, 45f, 0.9f, attack: 0.001f, decay: 0.07f, release: 0.05f);
        Drive(b, 1.4f);
        return Finish(b, 0.9f, fadeOut: 0.1f);
    }

    /// <summary>The till: two mechanical clacks and the drawer's bell.</summary>
    private static float[] CashReceipt()
    {
        var b = Buffer(0.95f);
        NoiseBand(b, 0f, 0.03f, 2500f, 1800f, 1.2f, 1f, attack: 0.0005f, decay: 0.008f, release: 0.01f, seed: 51);
        NoiseBand(b, 0.09f, 0.04f, 1800f, 1200f, 1.2f, 1.1f, attack: 0.0005f, decay: 0.01f, release: 0.01f, seed: 52);
        Tone(b, 0.09f, 0.05f, 320f, 180f, 0.3f, attack: 0.001f, decay: 0.015f, release: 0.01f);
        Bell(b, 0.18f, 0.75f, Note(88f), 0.7f, BellRatios, BellLevels, [0.3f, 0.2f, 0.14f, 0.1f, 0.06f]);
        return Finish(b, 0.75f, fadeOut: 0.05f);
    }

    /// <summary>A pleased customer: a short "mm-hm!" rising and falling, like a hummed smile.</summary>
    private static float[] CustomerSmile()
    {
        var b = Buffer(0.55f);
        var hum = Buffer(0.55f);
        Tone(hum, 0f, 0.2f, Note(64f), Note(67f), 0.6f, Wave.Saw, attack: 0.02f, decay: 0f, release: 0.05f, vibratoHz: 6f, vibratoDepth: 0.01f);
        Tone(hum, 0.22f, 0.3f, Note(71f), Note(69f), 0.65f, Wave.Saw, attack: 0.015f, decay: 0.2f, release: 0.08f, vibratoHz: 6f, vibratoDepth: 0.015f);
        // A nasal vowel: the hum's low harmonics only.
        LowPass(hum, 900f);
        LowPass(hum, 1400f);
        for (var i = 0; i < b.Length; i++) b[i] = hum[i];
        Tone(b, 0.22f, 0.3f, Note(83f), Note(81f), 0.08f, attack: 0.01f, decay: 0.15f, release: 0.08f);
        return Finish(b, 0.65f, fadeOut: 0.04f);
    }

    // ---- the music --------------------------------------------------------------------------------

    private static float[] MakeMusic(SoundID id) => id switch
    {
        SoundID.BG_1 => BackgroundTune(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, null),
    };

    /// <summary>Beats per minute of the tune; 8 bars of 4/4 loop in 16 seconds.</summary>
    public const float BPM = 120f;
    private const float Beat = 60f / BPM;
    private const int Bars = 8;

    // The chord of each bar (MIDI root, then the triad's other notes): C G Am F C G F G.
    private static readonly int[][] Chords =
    [
        [48, 52, 55], [43, 47, 50], [45, 48, 52], [41, 45, 48],
        [48, 52, 55], [43, 47, 50], [41, 45, 48], [43, 47, 50],
    ];

    // The tune: (bar, beat in the bar, length in beats, MIDI note).
    private static readonly float[] Melody =
    [
        0, 0, 1, 76,   0, 1, 0.5f, 79,   0, 1.5f, 0.5f, 81,   0, 2, 1, 79,   0, 3, 1, 76,
        1, 0, 1, 74,   1, 1, 0.5f, 79,   1, 1.5f, 0.5f, 77,   1, 2, 1.5f, 74, 1, 3.5f, 0.5f, 71,
        2, 0, 1, 72,   2, 1, 0.5f, 76,   2, 1.5f, 0.5f, 81,   2, 2, 1, 79,   2, 3, 1, 76,
        3, 0, 0.5f, 77, 3, 0.5f, 0.5f, 76, 3, 1, 0.5f, 74, 3, 1.5f, 0.5f, 72, 3, 2, 2, 74,
        4, 0, 1, 76,   4, 1, 0.5f, 79,   4, 1.5f, 0.5f, 84,   4, 2, 0.5f, 83, 4, 2.5f, 0.5f, 84, 4, 3, 1, 79,
        5, 0, 1, 86,   5, 1, 0.5f, 83,   5, 1.5f, 0.5f, 79,   5, 2, 1, 81,   5, 3, 1, 83,
        6, 0, 0.5f, 84, 6, 0.5f, 0.5f, 81, 6, 1, 1, 77,   6, 2, 0.5f, 81,   6, 2.5f, 0.5f, 79, 6, 3, 1, 77,
        7, 0, 0.5f, 76, 7, 0.5f, 0.5f, 77, 7, 1, 1, 79,   7, 2, 1, 74,
    ];

    /// <summary>
    /// A light, bouncy loop: a plucked tune over an octave-hopping bass, off-beat chord stabs, and a
    /// soft kick, clap and hi-hat. Rendered two seconds long past the loop and folded, so the last
    /// notes ring on into the first bar and the loop has no seam.
    /// </summary>
    private static float[] BackgroundTune()
    {
        var loopLength = Bars * 4 * Beat;
        var loopSamples = Index(loopLength);
        var total = loopLength + 2f;

        var bass = Buffer(total);
        var chords = Buffer(total);
        var lead = Buffer(total);
        var drums = Buffer(total);

        for (var bar = 0; bar < Bars; bar++)
        {
            var t0 = bar * 4 * Beat;
            var chord = Chords[bar];
            var root = chord[0] - 12;
            // Bass: eighths hopping between the root and its octave, the fifth in the second half.
            for (var e = 0; e < 8; e++)
            {
                var note = (e >= 4 && e < 6 ? root + 7 : root) + (e % 2 == 1 ? 12 : 0);
                var f = Note(note);
                Tone(bass, t0 + e * Beat * 0.5f, Beat * 0.45f, f, f, 0.7f, Wave.Triangle, attack: 0.004f, decay: 0.12f, release: 0.04f);
                Tone(bass, t0 + e * Beat * 0.5f, Beat * 0.3f, f, f, 0.18f, Wave.Square, attack: 0.004f, decay: 0.05f, release: 0.03f);
            }
            // Chords: short stabs on every off-beat.
            for (var q = 0; q < 4; q++)
            {
                var at = t0 + (q + 0.5f) * Beat;
                for (var k = 0; k < chord.Length; k++)
                {
                    var f = Note(chord[k] + 12);
                    Tone(chords, at, Beat * 0.3f, f, f, 0.16f, Wave.Square, attack: 0.004f, decay: 0.07f, release: 0.04f);
                }
            }
            // Drums: kick on 1 and 3 (and a pickup before 1 every other bar), clap on 2 and 4, hats on eighths.
            Kick(drums, t0);
            Kick(drums, t0 + 2 * Beat);
            if (bar % 2 == 1) Kick(drums, t0 + 3.5f * Beat);
            Clap(drums, t0 + Beat, (uint)(100 + bar));
            Clap(drums, t0 + 3 * Beat, (uint)(200 + bar));
            for (var e = 0; e < 8; e++)
                NoiseBand(drums, t0 + e * Beat * 0.5f, 0.05f, 9000f, 8000f, 1f, e % 2 == 0 ? 0.12f : 0.2f,
                    attack: 0.0005f, decay: 0.012f, release: 0.01f, seed: (uint)(300 + bar * 8 + e));
        }

        for (var n = 0; n < Melody.Length; n += 4)
        {
            var start = (Melody[n] * 4 + Melody[n + 1]) * Beat;
            var length = Melody[n + 2] * Beat;
            var f = Note(Melody[n + 3]);
            Pluck(lead, start, f, length + 0.25f, 0.55f, damping: 0.9985f, brightness: 0.45f, seed: (uint)(n + 1));
            Tone(lead, start, length + 0.1f, f, f, 0.22f, Wave.Triangle, attack: 0.01f, decay: 0.35f, release: 0.08f, vibratoHz: 5f, vibratoDepth: 0.006f);
        }

        LowPass(chords, 1800f);
        LowPass(bass, 1200f);
        var mix = Buffer(total);
        for (var i = 0; i < mix.Length; i++) mix[i] = bass[i] * 0.9f + chords[i] * 0.55f + lead[i] * 0.85f + drums[i] * 0.7f;
        HighPass(mix, 30f);
        var loop = FoldLoop(mix, loopSamples);
        Normalize(loop, MUSIC_PEAK);
        return loop;
    }

    private static void Kick(float[] b, float at)
    {
        Tone(b, at, 0.22f, 150f, 45f, 0.9f, attack: 0.001f, decay: 0.08f, release: 0.04f);
        NoiseBurst(b, at, 0.006f, 0.15f, seed: 77);
    }

    private static void Clap(float[] b, float at, uint seed)
    {
        NoiseBand(b, at, 0.14f, 1600f, 1200f, 1f, 0.5f, attack: 0.001f, decay: 0.04f, release: 0.03f, seed: seed);
        Tone(b, at, 0.06f, 220f, 160f, 0.15f, Wave.Triangle, attack: 0.001f, decay: 0.02f, release: 0.02f);
    }
}
