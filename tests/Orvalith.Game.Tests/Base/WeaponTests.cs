/*
 * Checks that a base item with an armed picture gets a weapon that follows its renderer's
 * startAttack and stopAttack, and that its hit sound comes from its own picture. The test builds
 * the scene on a headless host with an in-memory backend, made-up pictures and a sound recorder.
 * The clock, the item catalogue and the scene and ground managers are static, so they are set
 * before loading and cleared in the finally block.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;
using static Orvalith.Game.Tests.Base.BaseFixture;

namespace Orvalith.Game.Tests.Base;

[Collection(BaseSceneCollection.Name)]
public class WeaponTests
{
    /// <summary>
    /// Keeps only clips played directly; the named base sounds and the music are ignored, so they
    /// cannot disturb the comparison at the end.
    /// </summary>
    private sealed class HeardSounds : IBaseSounds
    {
        public List<AudioClip> Clips { get; } = new();
        public void Play(BaseSound sound) { }
        public void PlayBaseMusic() { }
        public void StopAll() { }
        public void PlayClip(AudioClip clip) => Clips.Add(clip);
    }

    // A turret-like picture: one body sprite, a missile with 4 facings, and its own "Hit" clip.
    private static ItemPicture Armed(string name, AudioClip hit)
    {
        var template = new ItemTemplate { shortCode = name, cellWidth = 64 };
        var layer = new TemplateLayer { name = "body" };
        layer.flipbooks.Add(new Flipbook { name = "body", facings = 1, frames = [0] });
        template.layers.Add(layer);
        // Frame numbers index the sprite list: 0 is the body and 1 to 4 are the missile's facings,
        // which is why five sprites are made below.
        template.emitter = new Orvalith.Data.Assets.ProjectileEmitter { facings = 4, speed = 10, missile = new Flipbook { name = "missile", facings = 4, frames = [1, 2, 3, 4] } };
        var texture = new Texture(1, 64, 64, name);
        var sprites = Enumerable.Range(0, 5).Select(i => (Sprite?)new Sprite(texture, new Rect(0, 0, 8, 8), name: $"{name}-{i}")).ToArray();
        return new ItemPicture(template, sprites) { Sounds = new Dictionary<string, AudioClip> { ["Hit"] = hit } };
    }

    [Fact]
    public void The_battle_logic_starts_and_stops_an_items_shots_and_plays_its_hit_sound()
    {
        // Set before the host and the scene exist, so that loading already sees the fixed time.
        Epoch.DeviceClock = () => Start;
        using var host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        try
        {
            var catalogue = Catalogue();
            Orvalith.Data.Items.BaseItemsData.CurrentProvider = () => catalogue;
            var scene = new Orvalith.Data.Items.SceneData();
            scene.items.Add(Record("wall", 12000, 5, 5));
            var backend = new InMemoryBaseOperations(catalogue, scene: scene);
            var hit = new AudioClip(7, "wall-hit", 0.3);
            var sounds = new HeardSounds();
            // Every picture gets the same clip object, so the final check can compare it directly.
            var pictures = new ReadyPictures(n => Armed(n, hit));
            MainGamePlayScene.Register(host.Engine, () => new BaseServices { Operations = backend, Pictures = pictures, Sounds = sounds, Random = new Random(3) });
            host.Engine.Scenes.LoadNow(MainGamePlayScene.Name);
            host.Step();

            var item = SceneManager.instance!.GetItemInstance(12000)!;
            var weapon = item.Renderer.emitter;
            Assert.NotNull(weapon);
            float attackSpeed = item.itemData.item.config.attackSpeed;
            // The weapon takes its timing from the item's config: one attackSpeed between shots
            // and twice that before the first.
            Assert.Equal((attackSpeed, attackSpeed * 2), (weapon!.FireInterval, weapon.StartDelay));

            // A delay of 0 lets the first shot leave within the 0.2 seconds stepped below.
            item.Renderer.startAttack(new Vector3(12, 0, 12), delay: 0);
            Assert.True(weapon.IsFiring);
            Assert.Equal(new Vector3(12, 0, 12), weapon.Target);
            host.StepSeconds(0.2);
            Assert.True(weapon.InFlight > 0);
            item.Renderer.stopAttack();
            // Only the firing flag is checked here, not what becomes of missiles already on their
            // way.
            Assert.False(weapon.IsFiring);

            item.Renderer.playHitSound();
            Assert.Equal([hit], sounds.Clips);
        }
        finally
        {
            // Static state outlives the test; left in place, it would reach the next test that
            // loads a base.
            SceneManager.ResetInstance();
            GroundManager.ResetInstance();
            Orvalith.Data.Items.BaseItemsData.CurrentProvider = null;
            Epoch.DeviceClock = null!;
        }
    }
}
