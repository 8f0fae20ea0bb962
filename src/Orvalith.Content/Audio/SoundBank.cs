/*
 * Turns a clip name into audio samples computed at run time. Render is the hub: a switch matches
 * the name to a recipe, which creates its own Synth of a fixed length in seconds, layers tones,
 * noise bursts, plucks and pads onto it, and returns its Samples. The two music names go to
 * private methods that build a loop bar by bar. Wav wraps Render to give encoded bytes, while
 * ShotClip maps a weapon kind to a name that Render accepts. The methods share no mutable state,
 * so calls can come in any order, and each call renders the clip again.
 */
using static Orvalith.Content.Audio.Synth;

namespace Orvalith.Content.Audio;

/// <summary>
/// Every clip the game plays, synthesised from code: interface and base sounds, battle sounds, a hit
/// and a shot for each weapon kind, and the two music loops. Clips are normalised before writing.
/// </summary>
internal static class SoundBank
{
    /// <summary>Clips of the "sounds" bundle, in bundle order; the names are the sound manager's clip names.</summary>
    public static readonly string[] BundleClips =
    {
        "BgMusic", "BgBattleMusic", "DeployTroop", "TapUIButton", "StartBuildingItem", "FinishBuildingItem",
        "TapBaseItem", "DragBaseItem", "CollectResource", "DestroyItem", "BattleEnd", "BattleWin", "BattleLose",
        "TrainUnit", "ResearchDone",
        "hitLaser", "hitPlasma", "hitMissile", "hitRail", "hitTesla", "hitBullet", "hitBlade", "hitCannon", "hitExplosion", "hitHeal", "hitWeld",
        "hitMetal", "hitHeavy", "hitStone", "hitArmor",
    };

    /// <summary>
    /// Both names also stand in BundleClips, and their recipes are the only ones that create the
    /// Synth with loop: true. A new looping clip needs an entry here, one in BundleClips and a case
    /// in Render.
    /// </summary>
    public static readonly string[] Loops = { "BgMusic", "BgBattleMusic" };

    /// <summary>
    /// Runs in the order render, normalise, encode, so recipe gains set the balance between layers
    /// within a clip rather than its final level. The Audio. prefix is required: inside this class
    /// the bare name Wav means this method, not the Wav type. An unknown name fails in Render
    /// before anything is encoded.
    /// </summary>
    public static byte[] Wav(string name) => Audio.Wav.Write(Audio.Wav.Normalise(Render(name)));

    /// <summary>
    /// Returns the raw samples, before normalising. Matching is exact and case-sensitive, so each
    /// name in BundleClips and each result of ShotClip needs a case here spelled the same way.
    /// </summary>
    public static float[] Render(string name)
    {
        switch (name)
        {
            case "BgMusic": return HomeLoop();
            case "BgBattleMusic": return BattleLoop();
            case "TapUIButton":
            {
                var s = new Synth(0.09f);
                s.Tone(0, 0.07f, 1500, 2100, 0.6f, Wave.Sine, 0.001f, 0.05f);
                s.NoiseBurst(0, 0.01f, 0.3f, 8000, 200);
                return s.Samples;
            }
            case "TapBaseItem":
            {
                var s = new Synth(0.14f);
                s.Tone(0, 0.12f, 660, 880, 0.5f, Wave.Triangle, 0.002f, 0.08f);
                // Exactly twice the 660 of the first layer, so it sits an octave above it. It
                // enters 0.02 s later and is 0.02 s shorter, so both layers end at 0.12 s, inside
                // the 0.14 s buffer.
                s.Tone(0.02f, 0.1f, 1320, 1320, 0.2f, Wave.Sine, 0.002f, 0.08f);
                return s.Samples;
            }
            case "DragBaseItem":
            {
                var s = new Synth(0.04f);
                s.NoiseBurst(0, 0.035f, 0.6f, 4000, 90, highpass: 800);
                s.Tone(0, 0.03f, 900, 700, 0.3f, Wave.Sine, 0.001f, 0.02f);
                return s.Samples;
            }
            case "StartBuildingItem":
            {
                var s = new Synth(0.75f);
                for (int i = 0; i < 3; i++)
                {
                    // Three identical strikes at 0, 0.2 and 0.4 s. The last one's tones end at
                    // 0.58 s, so adding a fourth strike at 0.6 s would need a buffer longer than
                    // 0.75 s.
                    float t = i * 0.2f;
                    s.NoiseBurst(t, 0.12f, 0.7f, 5000, 40, highpass: 300);
                    s.Tone(t, 0.18f, 1850, 1800, 0.25f, Wave.Sine, 0.001f, 0.15f);
                    s.Tone(t, 0.18f, 2710, 2700, 0.15f, Wave.Sine, 0.001f, 0.15f);
                }
                return s.Samples;
            }
            case "FinishBuildingItem":
            {
                var s = new Synth(1.0f);
                int[] notes = { 72, 76, 79, 84 };
                // The length shrinks by the same amount as the start moves, so all four notes end
                // together at 0.9 s. For example, the last starts at 0.27 s and lasts 0.63 s.
                for (int i = 0; i < notes.Length; i++) s.Pluck(i * 0.09f, 0.9f - i * 0.09f, Note(notes[i]), 0.35f, Wave.Triangle, 4, 5000);
                return s.Samples;
            }
            case "CollectResource":
            {
                var s = new Synth(0.6f);
                int[] notes = { 88, 91, 96, 93, 100 };
                // The fifth note starts at 0.2 s and lasts 0.4 s, which ends exactly at the 0.6 s
                // buffer length. Adding notes or widening the 0.05 s spacing means lengthening the
                // buffer too.
                for (int i = 0; i < notes.Length; i++) s.Pluck(i * 0.05f, 0.4f, Note(notes[i]), 0.3f, Wave.Sine, 9, 8000);
                s.NoiseBurst(0, 0.08f, 0.15f, 10000, 50, highpass: 5000);
                return s.Samples;
            }
            case "DeployTroop":
            {
                var s = new Synth(0.5f);
                s.NoiseBurst(0, 0.3f, 0.5f, 2500, 8, attack: 0.12f, highpass: 300);
                // Starts at 0.22 s, after the noise's 0.12 s attack, so the clip is heard as a
                // rush followed by a low thump.
                s.Tone(0.22f, 0.25f, 120, 55, 0.8f, Wave.Sine, 0.002f, 0.15f, curve: 0.4f);
                return s.Samples;
            }
            case "DestroyItem": case "hitExplosion":
            {
                // Both names share one recipe scaled by this length. The low tone lasts 0.6 of it:
                // 0.9 s for DestroyItem and 0.42 s for hitExplosion.
                float len = name == "DestroyItem" ? 1.5f : 0.7f;
                var s = new Synth(len, seed: 7);
                s.NoiseBurst(0, len, 1f, 900, 3.5f);
                s.NoiseBurst(0, 0.2f, 0.5f, 5000, 20);
                s.Tone(0, len * 0.6f, 80, 30, 0.8f, Wave.Sine, 0.002f, 0.3f, curve: 0.5f);
                // Only the long version gets these five later bursts, at 0.25, 0.42, 0.59, 0.76
                // and 0.93 s. The last would start after the 0.7 s hitExplosion buffer has ended.
                if (name == "DestroyItem")
                    for (int i = 0; i < 5; i++) s.NoiseBurst(0.25f + i * 0.17f, 0.08f, 0.25f, 4000, 40, highpass: 1000);
                return s.Samples;
            }
            case "BattleEnd": case "BattleWin":
            {
                var s = new Synth(2.2f);
                int[] m = { 67, 72, 76, 79 };
                for (int i = 0; i < m.Length; i++) s.Pluck(i * 0.14f, 0.5f, Note(m[i]), 0.4f, Wave.Square, 5, 3000);
                // The start of 0.56 s is 4 × 0.14, one step after the fourth pluck, so the chord
                // lands in rhythm where a fifth note would fall. Changing the pluck spacing means
                // moving this pad and the pluck below with it.
                s.Pad(0.56f, 1.6f, new[] { Note(60), Note(64), Note(67), Note(72) }, 0.12f, 2200);
                s.Pluck(0.56f, 1.5f, Note(84), 0.3f, Wave.Triangle, 2, 6000);
                return s.Samples;
            }
            case "BattleLose":
            {
                var s = new Synth(2.2f);
                int[] m = { 67, 63, 60, 55 };
                for (int i = 0; i < m.Length; i++) s.Pluck(i * 0.22f, 0.7f, Note(m[i]), 0.4f, Wave.Saw, 4, 1800);
                // Follows the same scheme as the winning clip: 0.88 s is 4 × 0.22, the step after
                // the last falling note. The middle note is 3 semitones above the lowest instead
                // of 4, which makes the chord minor.
                s.Pad(0.88f, 1.3f, new[] { Note(48), Note(51), Note(55) }, 0.13f, 900);
                return s.Samples;
            }
            case "TrainUnit":
            {
                var s = new Synth(0.45f);
                s.NoiseBurst(0, 0.05f, 0.5f, 6000, 60, highpass: 1500);
                s.Tone(0.06f, 0.12f, 520, 520, 0.4f, Wave.Square, 0.002f, 0.05f, cutoff: 3000);
                s.Tone(0.2f, 0.2f, 780, 780, 0.4f, Wave.Square, 0.002f, 0.1f, cutoff: 3000);
                return s.Samples;
            }
            case "ResearchDone":
            {
                var s = new Synth(0.9f);
                s.Tone(0, 0.8f, 400, 1600, 0.35f, Wave.Sine, 0.01f, 0.3f, vibrato: 7);
                s.Pluck(0.3f, 0.6f, Note(88), 0.3f, Wave.Triangle, 5, 7000);
                return s.Samples;
            }
            case "hitLaser": case "fireLaser":
            {
                var s = new Synth(0.25f);
                s.Tone(0, 0.22f, 2400, 300, 0.6f, Wave.Square, 0.001f, 0.1f, cutoff: 5000, curve: 0.5f);
                return s.Samples;
            }
            case "hitPlasma":
            {
                var s = new Synth(0.45f, seed: 3);
                s.Tone(0, 0.4f, 300, 90, 0.6f, Wave.Saw, 0.002f, 0.2f, cutoff: 1400, vibrato: 18, curve: 0.6f);
                s.NoiseBurst(0, 0.3f, 0.4f, 1500, 10);
                return s.Samples;
            }
            case "hitMissile": case "hitCannon":
            {
                // The two names differ only in the noise seed and in one value of the noise burst,
                // 700 against 1200; the low tone is the same for both.
                var s = new Synth(0.6f, seed: name == "hitCannon" ? 5u : 9u);
                s.NoiseBurst(0, 0.55f, 0.9f, name == "hitCannon" ? 700 : 1200, 6);
                s.Tone(0, 0.3f, 110, 40, 0.7f, Wave.Sine, 0.001f, 0.15f, curve: 0.4f);
                return s.Samples;
            }
            case "hitRail":
            {
                var s = new Synth(0.4f, seed: 11);
                s.NoiseBurst(0, 0.08f, 1f, 12000, 40, highpass: 2000);
                s.Tone(0, 0.35f, 4000, 1200, 0.3f, Wave.Sine, 0.001f, 0.2f, curve: 0.3f);
                s.Tone(0, 0.2f, 90, 50, 0.5f, Wave.Sine, 0.001f, 0.1f);
                return s.Samples;
            }
            case "hitTesla":
            {
                var s = new Synth(0.4f, seed: 13);
                s.Tone(0, 0.35f, 60, 60, 0.5f, Wave.Square, 0.001f, 0.1f, cutoff: 4000);
                s.NoiseBurst(0, 0.35f, 0.6f, 8000, 6, highpass: 1500);
                return s.Samples;
            }
            case "hitBullet":
            {
                var s = new Synth(0.15f, seed: 17);
                s.NoiseBurst(0, 0.12f, 1f, 7000, 35, highpass: 600);
                s.Tone(0, 0.05f, 1800, 900, 0.2f, Wave.Triangle, 0.001f, 0.03f);
                return s.Samples;
            }
            case "hitBlade":
            {
                var s = new Synth(0.35f, seed: 19);
                s.NoiseBurst(0, 0.2f, 0.5f, 9000, 12, attack: 0.05f, highpass: 3000);
                // The two ringing tones wait until 0.12 s, while the slower-attack noise is
                // already sounding, so the swish comes before the ring.
                s.Tone(0.12f, 0.22f, 3100, 3050, 0.3f, Wave.Sine, 0.001f, 0.2f);
                s.Tone(0.12f, 0.22f, 4700, 4650, 0.15f, Wave.Sine, 0.001f, 0.2f);
                return s.Samples;
            }
            case "hitHeal":
            {
                var s = new Synth(0.5f);
                s.Tone(0, 0.45f, 600, 1200, 0.35f, Wave.Sine, 0.02f, 0.25f, vibrato: 8);
                // Keeps a 3:2 ratio to the first tone at both ends, 900 to 600 and 1800 to 1200,
                // so the pair rises an octave as a fixed interval. Starting 0.05 s later and
                // lasting 0.4 s, it ends with the first at 0.45 s.
                s.Tone(0.05f, 0.4f, 900, 1800, 0.2f, Wave.Sine, 0.02f, 0.25f);
                return s.Samples;
            }
            case "hitWeld":
            {
                var s = new Synth(0.35f, seed: 23);
                s.NoiseBurst(0, 0.3f, 0.6f, 9000, 4, highpass: 2500);
                s.Tone(0, 0.3f, 120, 120, 0.2f, Wave.Square, 0.005f, 0.1f, cutoff: 2500);
                return s.Samples;
            }
            case "hitMetal": case "hitHeavy": case "hitStone": case "hitArmor":
            {
                var s = new Synth(0.4f, seed: 29);
                // One pitch value sets each material's sound. The discard arm serves hitMetal, the
                // only other name that reaches this case; a name added to the case labels gets 520
                // unless it has its own arm.
                float body = name switch { "hitHeavy" => 140, "hitStone" => 220, "hitArmor" => 320, _ => 520 };
                s.NoiseBurst(0, 0.12f, 0.8f, name == "hitStone" ? 2500 : 5000, 30, highpass: 200);
                s.Tone(0, 0.35f, body, body * 0.97f, 0.4f, Wave.Triangle, 0.001f, 0.3f);
                // Adds a higher partial at a ratio that is not a whole number, for a metallic
                // ring: with a body of 520 it goes from 1435.2 to 1404. Stone leaves it out and
                // stays dull.
                if (name != "hitStone") s.Tone(0, 0.3f, body * 2.76f, body * 2.7f, 0.15f, Wave.Sine, 0.001f, 0.25f);
                return s.Samples;
            }
        }
        // Reached for any name without a case, including null, so a misspelled clip fails loudly
        // instead of producing silence.
        throw new ArgumentException($"no clip named '{name}'", nameof(name));
    }

    /// <summary>Which clip a kind's "Fire" entry uses, by weapon kind.</summary>
    public static string ShotClip(string weapon) => weapon switch
    {
        "laser" => "hitLaser",
        "plasma" => "hitPlasma",
        "missile" => "hitMissile",
        "rail" => "hitRail",
        "tesla" => "hitTesla",
        "blade" => "hitBlade",
        "cannon" => "hitCannon",
        "explosion" => "hitExplosion",
        "heal" => "hitHeal",
        "weld" => "hitWeld",
        _ => "hitBullet",
    };

    // ---- music ---------------------------------------------------------------------------------

    /// <summary>Home: an unhurried A-minor loop, 8 bars at 96 BPM, pads, plucked arpeggio, soft beat.</summary>
    private static float[] HomeLoop()
    {
        const float bpm = 96, beat = 60f / bpm;
        const int bars = 8;
        // Eight bars of four beats at 0.625 s each give exactly 20 s, so the length is a whole
        // number of bars and the beat carries over when the clip repeats.
        var s = new Synth(bars * 4 * beat, loop: true, seed: 101);
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        for (int bar = 0; bar < bars; bar++)
        {
            // The four chords wrap round, so the progression plays twice in eight bars. A bar
            // count that is not a multiple of 4 would cut it off partway.
            var ch = chords[bar % 4];
            float t0 = bar * 4 * beat;
            // The pad lasts 0.6 s beyond its bar to overlap the next chord. In the last bar it
            // reaches 20.6 s, past the 20 s buffer, so this relies on the Synth's loop mode.
            s.Pad(t0, 4 * beat + 0.6f, ch.Select(n => Note(n)).ToArray(), 0.05f, 1100);
            s.Pluck(t0, 2 * beat, Note(ch[0] - 12), 0.22f, Wave.Triangle, 2.5f, 700);
            s.Pluck(t0 + 2 * beat, 2 * beat, Note(ch[0] - 12), 0.18f, Wave.Triangle, 2.5f, 700);
            // Eight half-beat steps built from the bar's chord, an octave up. For 57, 60, 64 they
            // are 69, 72, 76, 72, 81, 76, 72, 76.
            int[] arp = { ch[0] + 12, ch[1] + 12, ch[2] + 12, ch[1] + 12, ch[0] + 24, ch[2] + 12, ch[1] + 12, ch[2] + 12 };
            for (int i = 0; i < 8; i++) s.Pluck(t0 + i * beat / 2, beat * 0.9f, Note(arp[i]), 0.08f, Wave.Triangle, 6, 3200);
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) s.Kick(t0 + b * beat, 0.25f);
                s.Hat(t0 + b * beat + beat / 2, 0.03f);
            }
        }
        return s.Samples;
    }

    /// <summary>Battle: a driving D-minor loop, 8 bars at 132 BPM, bass ostinato, stabs and drums.</summary>
    private static float[] BattleLoop()
    {
        const float bpm = 132, beat = 60f / bpm;
        const int bars = 8;
        var s = new Synth(bars * 4 * beat, loop: true, seed: 202);
        // One root per bar, indexed directly without wrapping, so raising bars above 8 without
        // adding entries throws an index error.
        int[] roots = { 50, 50, 46, 48, 50, 50, 53, 52 };
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            int root = roots[bar];
            for (int i = 0; i < 8; i++)
            {
                // Picks the bass note from the step's place in a group of four: the low root
                // twice, the root an octave up, then the fifth above the low root. With root 50
                // that gives 38, 38, 50, 45, played twice per bar.
                int n = root - 12 + (i % 4 == 3 ? 7 : i % 4 == 2 ? 12 : 0);
                s.Pluck(t0 + i * beat / 2, beat * 0.45f, Note(n), 0.22f, Wave.Saw, 9, 900);
            }
            s.Pluck(t0, beat * 0.6f, Note(root + 12), 0.1f, Wave.Square, 6, 2500);
            // The stabs fall on beats 0, 1.5 and 3 and climb through root + 12, + 15 and + 19, the
            // notes of the pad's minor chord an octave higher.
            s.Pluck(t0 + 1.5f * beat, beat * 0.6f, Note(root + 15), 0.09f, Wave.Square, 6, 2500);
            s.Pluck(t0 + 3 * beat, beat * 0.6f, Note(root + 19), 0.09f, Wave.Square, 6, 2500);
            s.Pad(t0, 4 * beat + 0.3f, new[] { Note(root), Note(root + 3), Note(root + 7) }, 0.03f, 1400);
            for (int b = 0; b < 4; b++)
            {
                s.Kick(t0 + b * beat, 0.35f);
                if (b % 2 == 1) s.Snare(t0 + b * beat, 0.22f);
                s.Hat(t0 + b * beat + beat / 2, 0.07f);
                // Three quarters of the way through the beat, and quieter than the half-beat hat.
                // The division is done in float because beat is a float, so nothing is truncated.
                s.Hat(t0 + b * beat + beat / 4 * 3, 0.04f);
            }
        }
        return s.Samples;
    }
}
