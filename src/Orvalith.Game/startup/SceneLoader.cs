using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Startup;

using Ui = Orvalith.Engine.Interface.Ui;

/// <summary>
/// One per scene: every scene begins with a fade-in from an opaque image; a scene change fades out, loads the
/// next scene in the background while showing its progress in percent, and the next scene's own loader fades
/// it in. Runs at the fixed step, so the fades advance by <see cref="fadingSpeed"/> × the step time per step.
/// </summary>
public sealed class SceneLoader : Component
{
    public static SceneLoader? instance { get; private set; }

    public Image bgImage = null!;
    public SceneObject loader = null!;
    public Image loaderFill = null!;
    public Text txtLoading = null!;
    public string sceneToLoad = "";
    public float fadingSpeed = 2f;
    public bool sceneStarting = true;
    private bool sceneEnding;
    private bool newSceneLoading;
    private SceneLoad? asyncOperation;

    public bool isSceneEnding => sceneEnding;

    /// <summary>The name of the active scene.</summary>
    public string activeScene => Engine.Scenes.Active.Name;

    /// <summary>Builds the loader's interface (full-screen image, progress group) into the scene being built.</summary>
    public static SceneLoader Build(Color background)
    {
        var canvas = Ui.Canvas("SceneLoader", sortOrder: 1000);
        var bg = Ui.Stretched("Background", canvas);
        var image = Ui.Image(bg, background);
        var group = Ui.Element("Loader", canvas, new Vector2(0.5f, 0.8f), new Vector2(420, 70));
        var track = Ui.Element("Track", group, new Vector2(0.5f, 0f), new Vector2(420, 14), Vector2.Zero, new Vector2(0.5f, 0f));
        Ui.Image(track, new Color(1f, 1f, 1f, 0.18f));
        var fillObj = Ui.Stretched("Fill", track);
        var fill = Ui.Image(fillObj, new Color(0.14f, 0.97f, 1f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var label = Ui.Element("Percent", group, new Vector2(0.5f, 1f), new Vector2(420, 36), Vector2.Zero, new Vector2(0.5f, 1f));
        var text = Ui.Text(label, "0%", 26, Color.White, TextAlign.MiddleCenter, bold: true);
        var sceneLoader = canvas.AddComponent(new SceneLoader { bgImage = image, loader = group, loaderFill = fill, txtLoading = text });
        return sceneLoader;
    }

    protected override void OnCreated() => instance = this;

    protected override void OnStart()
    {
        loader.SetActive(false);
        bgImage.Enabled = true;
        Object.GetComponent<Canvas>()!.SortOrder = 1000;
        SetAlpha(sceneStarting ? 1f : 0f);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Fades out and loads <paramref name="sceneName"/>; ignored while a scene end is in progress.</summary>
    public void loadLevel(string sceneName)
    {
        if (sceneEnding || newSceneLoading)
        {
            return;
        }
        Object.SetActive(true);
        sceneToLoad = sceneName;
        sceneEnding = true;
    }

    public void reloadLevel() => loadLevel(activeScene);

    protected override void OnFixedStep()
    {
        float step = fadingSpeed * Time.FixedDeltaTime;
        if (sceneStarting)
        {
            var a = bgImage.Color.A - step;
            if (a <= 0.05f)
            {
                SetAlpha(0);
                bgImage.Object.SetActive(false);
                sceneStarting = false;
            }
            else
            {
                SetAlpha(a);
            }
        }
        else if (sceneEnding)
        {
            bgImage.Object.SetActive(true);
            var a = bgImage.Color.A + step;
            if (a >= 0.95f)
            {
                SetAlpha(1);
                sceneEnding = false;
                asyncOperation = Engine.Scenes.Load(sceneToLoad);
                newSceneLoading = true;
            }
            else
            {
                SetAlpha(a);
            }
        }
        else if (newSceneLoading && asyncOperation is { } load)
        {
            int p = (int)(load.Progress * 100);
            loader.SetActive(p > 0 || load.IsDone);
            if (p >= 90 || load.IsDone)
            {
                p = 100;
            }
            txtLoading.Value = p + "%";
            loaderFill.FillAmount = p / 100f;
            if (load.IsDone)
            {
                newSceneLoading = false;
            }
        }
    }

    private void SetAlpha(float a)
    {
        var c = bgImage.Color;
        bgImage.Color = new Color(c.R, c.G, c.B, Math.Clamp(a, 0f, 1f));
    }
}
