using Orvalith.Content.Audio;
using Orvalith.Data.Assets;
using static Orvalith.Content.Audio.Synth;

namespace Orvalith.Content.Video;

/// <summary>
/// The tutorial's sound: a music bed for the whole clip, one section per chapter in the chapter's mood (the
/// calm home groove while the base is shown and built, a march for training, a mysterious pad for spells and
/// research, the driving battle groove for the attack, a fanfare for the win and the heroes), and a list of
/// effect cues on what the pictures show, played from short clips kept beside it.
/// </summary>
public static class TutorialSound
{
    /// <summary>A sound the clip's pictures call for at a point of the clip.</summary>
    public sealed record Cue(double Time, string Clip, float Volume);

    /// <summary>The effect clips the cues use, in bundle order.</summary>
    public static readonly string[] EffectClips =
    [
        "whoosh", "droid", "tap", "drag", "place", "hammer", "buildDone", "coins", "coin", "fill", "train", "brew",
        "research", "deploy", "laser", "shot", "cannon", "explosion", "star", "win",
    ];

    // ---- effects ------------------------------------------------------------------------------------

    public static byte[] EffectWav(string name) => Wav.Write(Wav.Normalise(Effect(name)));

    internal static float[] Effect(string name)
    {
        switch (name)
        {
            case "tap": return SoundBank.Render("TapUIButton");
            case "drag": return SoundBank.Render("DragBaseItem");
            case "place": return SoundBank.Render("TapBaseItem");
            case "buildDone": return SoundBank.Render("FinishBuildingItem");
            case "coins": return SoundBank.Render("CollectResource");
            case "train": return SoundBank.Render("TrainUnit");
            case "research": return SoundBank.Render("ResearchDone");
            case "deploy": return SoundBank.Render("DeployTroop");
            case "laser": return SoundBank.Render("hitLaser");
            case "shot": return SoundBank.Render("hitBullet");
            case "cannon": return SoundBank.Render("hitCannon");
            case "explosion": return SoundBank.Render("DestroyItem");
            case "win": return SoundBank.Render("BattleWin");
            case "whoosh":
            {
                // Air rushing past: noise swelling and falling through a sweeping band.
                var s = new Synth(0.55f, seed: 31);
                s.NoiseBurst(0, 0.55f, 0.9f, 2500, 3, attack: 0.22f, highpass: 400);
                s.NoiseBurst(0.05f, 0.4f, 0.4f, 6000, 6, attack: 0.15f, highpass: 2000);
                s.Tone(0, 0.45f, 180, 520, 0.12f, Wave.Sine, 0.2f, 0.2f);
                return s.Samples;
            }
            case "droid":
            {
                // Two quick electronic chirps, the second higher: a droid answering.
                var s = new Synth(0.3f);
                s.Tone(0, 0.08f, 1400, 2300, 0.45f, Wave.Sine, 0.003f, 0.03f, vibrato: 30);
                s.Tone(0.11f, 0.12f, 1900, 2900, 0.4f, Wave.Sine, 0.003f, 0.05f, curve: 0.5f);
                s.Tone(0.11f, 0.12f, 950, 1450, 0.12f, Wave.Square, 0.003f, 0.05f, cutoff: 3000);
                return s.Samples;
            }
            case "hammer":
            {
                // A light metal strike: a click, a ringing body and its overtone.
                var s = new Synth(0.22f, seed: 37);
                s.NoiseBurst(0, 0.05f, 0.7f, 7000, 70, highpass: 1200);
                s.Tone(0, 0.2f, 880, 860, 0.35f, Wave.Triangle, 0.001f, 0.15f);
                s.Tone(0, 0.16f, 2420, 2400, 0.15f, Wave.Sine, 0.001f, 0.12f);
                return s.Samples;
            }
            case "coin":
            {
                var s = new Synth(0.2f);
                s.Pluck(0, 0.2f, Note(100), 0.4f, Wave.Sine, 14, 9000);
                s.Pluck(0.03f, 0.17f, Note(107), 0.25f, Wave.Sine, 16, 9000);
                return s.Samples;
            }
            case "fill":
            {
                // A storage filling a step: a soft thud and a rising pour.
                var s = new Synth(0.45f, seed: 41);
                s.Tone(0, 0.2f, 160, 90, 0.5f, Wave.Sine, 0.002f, 0.12f, curve: 0.5f);
                s.NoiseBurst(0.05f, 0.35f, 0.35f, 3000, 6, attack: 0.08f, highpass: 500);
                s.Tone(0.05f, 0.35f, 500, 900, 0.12f, Wave.Triangle, 0.05f, 0.15f);
                return s.Samples;
            }
            case "brew":
            {
                // Bubbles: short sine blips rising at seeded pitches.
                var s = new Synth(0.9f, seed: 43);
                for (int i = 0; i < 9; i++)
                {
                    float at = i * 0.09f + (s.Noise() + 1) * 0.02f;
                    float f = 500 + (s.Noise() + 1) * 450;
                    s.Tone(at, 0.07f, f, f * 1.8f, 0.3f, Wave.Sine, 0.004f, 0.03f, curve: 0.5f);
                }
                return s.Samples;
            }
            case "star":
            {
                var s = new Synth(0.7f);
                s.Pluck(0, 0.7f, Note(88), 0.35f, Wave.Triangle, 4, 7000);
                s.Pluck(0.04f, 0.6f, Note(95), 0.2f, Wave.Sine, 5, 9000);
                s.NoiseBurst(0, 0.3f, 0.08f, 12000, 10, highpass: 7000);
                return s.Samples;
            }
        }
        throw new ArgumentException($"no tutorial effect named '{name}'", nameof(name));
    }

    // ---- cues: what each shot shows, at the shot's own times ---------------------------------------

    /// <summary>Every effect of the clip in time order, each within the clip.</summary>
    public static IReadOnlyList<Cue> Cues()
    {
        var cues = new List<Cue>();
        var start = TutorialClip.Shots.Select(s => s.Start).ToArray();
        void At(int shot, double local, string clip, float volume = 1f) => cues.Add(new Cue(Math.Round(start[shot] + local, 4), clip, volume));

        // Every chapter comes in with a whoosh (the picture dips from black).
        for (int i = 0; i < start.Length; i++) At(i, 0, "whoosh", i == 0 ? 0.35f : 0.5f);

        // Your base: the droid strolling between hut and mine turns every three seconds.
        foreach (double t in new[] { 0.4, 3.0, 6.0, 9.0 }) At(1, t, "droid", 0.45f);

        // Building: the shop's card is pressed, the miner dragged and placed, the droid walks over, hammers
        // in step with its working frames, and the building is done.
        At(2, 3.0, "tap", 0.8f);
        for (double t = 6.2; t < 8.6; t += 0.35) At(2, t, "drag", 0.35f);
        At(2, 9.0, "place", 0.8f);
        At(2, 9.3, "droid", 0.45f);
        for (int k = 93; k < 128; k += 3) At(2, k / 8.0, "hammer", 0.5f);
        At(2, 16.0, "buildDone", 0.8f);
        At(2, 16.3, "droid", 0.45f);

        // Droids: two droids hammer at two storages; the finish-now button is pressed.
        for (int k = 0; k < 16 * 8; k += 3)
        {
            At(3, k / 8.0, "hammer", 0.35f);
            if (k / 8.0 - 0.3 > 0.1) At(3, k / 8.0 - 0.3 + 0.0625, "hammer", 0.25f);
        }
        foreach (double t in new[] { 1.0, 7.0, 13.0 }) At(3, t, "droid", 0.4f);
        At(3, 10.0, "tap", 0.8f);

        // Collecting: the mine is tapped, its coins fly to the counter one after another.
        At(4, 3.0, "tap", 0.8f);
        At(4, 4.0, "coins", 0.9f);
        for (int i = 0; i < 6; i++) At(4, 5.2 + i * 0.12, "coin", 0.5f);

        // Storages fill a step every two seconds.
        foreach (double t in new[] { 2.0, 4.0, 6.0 }) At(5, t, "fill", 0.7f);

        // Training: a marine is done every two seconds and leaves the barracks.
        for (int i = 1; i <= 9; i++) At(6, i * 2.0, "train", 0.7f);

        // Spells bubble in the factory; the research finishes and the marine grows.
        foreach (double t in new[] { 0.5, 3.2 }) At(7, t, "brew", 0.6f);
        At(7, 5.0, "research", 0.8f);

        // Attacking: six drops, the turret firing until it falls, each troop shooting its target until it
        // falls, the buildings blowing up, three stars and the win.
        for (int i = 0; i < 6; i++) At(8, 2 + i * 0.5, "deploy", 0.7f);
        for (double t = 5.0; t < 15; t += 0.5) At(8, t, "laser", 0.35f);
        var falls = new[] { 15.0, 22.0, 17.0 };
        for (int i = 0; i < 6; i++)
        {
            double from = 7 + i * 0.5, until = falls[i % 3];
            string clip = i == 5 ? "cannon" : "shot";
            for (double t = from + 0.1 * i; t < until; t += i == 5 ? 1.1 : 0.75) At(8, t, clip, i == 5 ? 0.35f : 0.22f);
        }
        foreach (double t in new[] { 12.0, 15.0, 17.0, 22.0 }) At(8, t, "explosion", 0.7f);
        for (int i = 0; i < 3; i++) At(8, 23.0 + i, "star", 0.7f);
        At(8, 26.0, "win", 0.8f);

        // Heroes: a card is picked.
        At(9, 1.0, "tap", 0.8f);
        At(9, 1.1, "place", 0.6f);

        return cues.OrderBy(c => c.Time).ThenBy(c => c.Clip, StringComparer.Ordinal).ToList();
    }

    // ---- music --------------------------------------------------------------------------------------

    /// <summary>Samples of the music bed for the whole clip, normalised.</summary>
    public static float[] Music()
    {
        int total = (int)Math.Round(TutorialClip.Duration * Rate);
        var sections = Sections();
        var parts = new float[sections.Length][];
        // Sections are independent (each its own synthesiser and seed), so they render side by side and mix
        // in order: the sum is the same however the work is scheduled.
        Parallel.For(0, sections.Length, i => parts[i] = sections[i].Render());
        var mix = new float[total];
        for (int i = 0; i < sections.Length; i++)
        {
            int at = (int)Math.Round(sections[i].Start * Rate);
            var p = parts[i];
            for (int j = 0; j < p.Length && at + j < total; j++) mix[at + j] += p[j];
        }
        // The last second and a half fades out with the picture.
        int fade = (int)(1.5 * Rate);
        for (int j = 0; j < fade; j++) mix[total - 1 - j] *= j / (float)fade;
        return Wav.Normalise(mix);
    }

    public static byte[] MusicTrack() => TrackEncoder.Encode(Music());

    /// <summary>
    /// The <see cref="Music"/> given and the effects mixed at the levels the game plays them, to listen to the
    /// whole clip at once.
    /// </summary>
    public static float[] Preview(float[] music)
    {
        var mix = new float[music.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = music[i] * MusicVolume;
        var clips = EffectClips.ToDictionary(n => n, n => Wav.Normalise(Effect(n)), StringComparer.Ordinal);
        foreach (var cue in Cues())
        {
            var clip = clips[cue.Clip];
            int at = (int)Math.Round(cue.Time * Rate);
            for (int j = 0; j < clip.Length && at + j < mix.Length; j++) mix[at + j] += clip[j] * cue.Volume;
        }
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        return mix;
    }

    /// <summary>How loud the game plays the music bed under the effects.</summary>
    public const float MusicVolume = TutorialAssets.MusicVolume;

    private sealed record Section(double Start, double End, uint Seed, Action<Synth, float> Paint)
    {
        /// <summary>Notes ring on this long after the section's end, under the next one.</summary>
        public const float Tail = 1.5f;

        public float[] Render()
        {
            float length = (float)(End - Start);
            var s = new Synth(length + Tail, seed: Seed);
            Paint(s, length);
            return s.Samples;
        }
    }

    private static Section[] Sections()
    {
        var t = TutorialClip.Shots.Select(s => s.Start).Append(TutorialClip.Duration).ToArray();
        int[][] home = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        int[][] bright = [[48, 52, 55], [55, 59, 62], [57, 60, 64], [53, 57, 60]];
        return
        [
            new(t[0], t[1], 301, Intro),
            new(t[1], t[2], 302, (s, len) => Groove(s, len, 96, home, arp: 1, hats: false)),
            new(t[2], t[3], 303, (s, len) => Groove(s, len, 96, home, arp: 2, hats: true)),
            new(t[3], t[4], 304, (s, len) => Groove(s, len, 104, bright, arp: 3, hats: true)),
            new(t[4], t[5], 305, (s, len) => Groove(s, len, 104, bright, arp: 4, hats: true)),
            new(t[5], t[6], 306, (s, len) => Groove(s, len, 96, [[53, 57, 60], [55, 59, 62], [57, 60, 64], [57, 60, 64]], arp: 1, hats: false)),
            new(t[6], t[7], 307, March),
            new(t[7], t[8], 308, Mystery),
            new(t[8], t[8] + 23, 309, Battle),
            new(t[8] + 23, t[9], 310, Victory),
            new(t[9], t[10], 311, Heroic),
            new(t[10], t[11], 312, Farewell),
        ];
    }

    private static float[] Chord(params int[] notes) => notes.Select(n => Note(n)).ToArray();

    // A rising swell into the first chapter.
    private static void Intro(Synth s, float len)
    {
        s.NoiseBurst(0, len, 0.25f, 3000, 0.5f, attack: len * 0.9f, highpass: 600);
        s.Pad(0, len + 0.8f, Chord(45, 57, 60, 64), 0.06f, 1400);
        s.Tone(0, len, 110, 220, 0.15f, Wave.Triangle, len * 0.8f, 0.3f);
    }

    /// <summary>The home groove: pads, a plucked bass, an arpeggio whose density is <paramref name="arp"/> (1…4).</summary>
    private static void Groove(Synth s, float len, float bpm, int[][] chords, int arp, bool hats)
    {
        float beat = 60f / bpm, bar = 4 * beat;
        for (int b = 0; b * bar < len; b++)
        {
            var ch = chords[b % chords.Length];
            float t0 = b * bar, dur = Math.Min(bar, len - t0);
            s.Pad(t0, dur + 0.6f, Chord(ch), 0.05f, 1100);
            s.Pluck(t0, 2 * beat, Note(ch[0] - 12), 0.22f, Wave.Triangle, 2.5f, 700);
            if (dur > 2 * beat) s.Pluck(t0 + 2 * beat, 2 * beat, Note(ch[0] - 12), 0.18f, Wave.Triangle, 2.5f, 700);
            int[] line = [ch[0] + 12, ch[1] + 12, ch[2] + 12, ch[1] + 12, ch[0] + 24, ch[2] + 12, ch[1] + 12, ch[2] + 12];
            int steps = arp >= 3 ? 16 : 8;
            float step = bar / steps;
            for (int i = 0; i < steps && t0 + i * step < len; i++)
            {
                if (arp == 1 && i % 2 == 1) continue;
                int note = line[i % 8] + (arp == 4 && i % 4 == 3 ? 12 : 0);
                s.Pluck(t0 + i * step, step * 1.8f, Note(note), arp >= 3 ? 0.06f : 0.08f, arp >= 3 ? Wave.Square : Wave.Triangle, 7, 3400);
            }
            for (int k = 0; k < 4 && t0 + k * beat < len; k++)
            {
                if (k % 2 == 0) s.Kick(t0 + k * beat, 0.22f);
                if (hats) s.Hat(t0 + k * beat + beat / 2, 0.035f);
            }
        }
    }

    // Training: a steady march in D minor, snare on the off beats and a roll into every fourth bar.
    private static void March(Synth s, float len)
    {
        const float bpm = 112, beat = 60f / bpm, bar = 4 * beat;
        int[] roots = [50, 46, 48, 45];
        for (int b = 0; b * bar < len; b++)
        {
            int root = roots[b % roots.Length];
            float t0 = b * bar, dur = Math.Min(bar, len - t0);
            s.Pad(t0, dur + 0.4f, Chord(root, root + (root == 45 ? 4 : 3), root + 7), 0.035f, 1200);
            for (int i = 0; i < 8 && t0 + i * beat / 2 < len; i++)
                s.Pluck(t0 + i * beat / 2, beat * 0.4f, Note(root - 12 + (i % 4 == 2 ? 7 : 0)), 0.18f, Wave.Saw, 8, 800);
            for (int k = 0; k < 4 && t0 + k * beat < len; k++)
            {
                s.Kick(t0 + k * beat, k % 2 == 0 ? 0.28f : 0.15f);
                if (k % 2 == 1) s.Snare(t0 + k * beat, 0.16f);
            }
            if (b % 4 == 3)
                for (int r = 0; r < 8 && t0 + 3 * beat + r * beat / 8 < len; r++) s.Snare(t0 + 3 * beat + r * beat / 8, 0.05f + r * 0.012f);
            s.Pluck(t0, beat, Note(root + 24), 0.06f, Wave.Square, 5, 2600);
        }
    }

    // Spells and research: slow shimmering chords, a bell arpeggio, no drums.
    private static void Mystery(Synth s, float len)
    {
        int[][] chords = [[50, 53, 57], [46, 50, 53], [43, 46, 50], [45, 49, 52]];
        float bar = 2f;
        for (int b = 0; b * bar < len; b++)
        {
            var ch = chords[b % chords.Length];
            float t0 = b * bar;
            s.Pad(t0, Math.Min(bar, len - t0) + 1f, Chord(ch), 0.05f, 900);
            for (int i = 0; i < 4 && t0 + i * 0.5f < len; i++)
                s.Pluck(t0 + i * 0.5f, 0.9f, Note(ch[i % 3] + 24), 0.07f, Wave.Sine, 3, 6000);
        }
        s.Tone(0, len, Note(38), Note(38), 0.08f, Wave.Sine, 1f, 1f, vibrato: 3);
    }

    // The attack: the driving battle groove.
    private static void Battle(Synth s, float len)
    {
        const float bpm = 132, beat = 60f / bpm, bar = 4 * beat;
        int[] roots = [50, 50, 46, 48, 50, 50, 53, 52];
        for (int b = 0; b * bar < len; b++)
        {
            float t0 = b * bar;
            int root = roots[b % roots.Length];
            for (int i = 0; i < 8 && t0 + i * beat / 2 < len; i++)
                s.Pluck(t0 + i * beat / 2, beat * 0.45f, Note(root - 12 + (i % 4 == 3 ? 7 : i % 4 == 2 ? 12 : 0)), 0.16f, Wave.Saw, 9, 900);
            s.Pluck(t0, beat * 0.6f, Note(root + 12), 0.075f, Wave.Square, 6, 2500);
            if (t0 + 1.5f * beat < len) s.Pluck(t0 + 1.5f * beat, beat * 0.6f, Note(root + 15), 0.07f, Wave.Square, 6, 2500);
            if (t0 + 3 * beat < len) s.Pluck(t0 + 3 * beat, beat * 0.6f, Note(root + 19), 0.07f, Wave.Square, 6, 2500);
            s.Pad(t0, Math.Min(bar, len - t0) + 0.3f, Chord(root, root + 3, root + 7), 0.03f, 1400);
            for (int k = 0; k < 4 && t0 + k * beat < len; k++)
            {
                s.Kick(t0 + k * beat, 0.24f);
                if (k % 2 == 1) s.Snare(t0 + k * beat, 0.14f);
                s.Hat(t0 + k * beat + beat / 2, 0.06f);
                s.Hat(t0 + k * beat + beat * 0.75f, 0.035f);
            }
        }
    }

    // Three stars and the win: bright major chords over a held bass.
    private static void Victory(Synth s, float len)
    {
        int[][] chords = [[62, 66, 69], [67, 71, 74], [69, 73, 76], [62, 66, 69, 74]];
        for (int i = 0; i < chords.Length; i++)
        {
            float at = i * 1f + (i == 3 ? 0.5f : 0);
            if (at >= len) break;
            foreach (int n in chords[i]) s.Pluck(at, 1.6f, Note(n), 0.09f, Wave.Square, 3, 3000);
            s.Kick(at, 0.25f);
        }
        s.Pad(0, len + 0.5f, Chord(50, 57, 62, 66), 0.04f, 1600);
    }

    // Heroes: a broad swell with slow drum hits.
    private static void Heroic(Synth s, float len)
    {
        s.Pad(0, 1.5f, Chord(46, 53, 58, 62), 0.05f, 1500);
        s.Pad(1.5f, len - 1.5f + 0.8f, Chord(48, 55, 60, 64), 0.05f, 1700);
        foreach (float at in new[] { 0f, 1.5f, 2.25f }) s.Kick(at, 0.3f);
        s.Pluck(0, 1.4f, Note(70), 0.12f, Wave.Triangle, 2, 4000);
        s.Pluck(1.5f, 1.4f, Note(72), 0.12f, Wave.Triangle, 2, 4000);
    }

    // Farewell: the home chord, resolved and held while the picture fades.
    private static void Farewell(Synth s, float len)
    {
        s.Pad(0, len + 0.5f, Chord(45, 57, 61, 64, 69), 0.05f, 1300);
        s.Kick(0, 0.25f);
        for (int i = 0; i < 6; i++) s.Pluck(i * 0.25f, 1.2f, Note(new[] { 69, 73, 76, 81, 76, 73 }[i]), 0.07f, Wave.Triangle, 4, 4000);
    }
}
