using System.Numerics;
using Standoff.Platform;
using Standoff.Scenes;
using Standoff.Services;
using Standoff.Tests.Platform;

namespace Standoff.Tests.Services;

/// <summary>
/// The advertising pieces as the game builds them, on a bare scene stepped in sixteenths of a second
/// (exact in binary, so two minutes of play are exactly 120 s of game time).
/// </summary>
internal sealed class AdScene
{
    public const double frame = 1.0 / 16.0;

    public readonly BareScene bare = new();
    public readonly SceneRefs refs;
    public readonly AdScreens.AdParts parts;
    public readonly AdLog log = new();

    public AdScene(IAdvertisingClient? hostClient = null, bool advertsOff = false)
    {
        if (advertsOff) bare.scene.platform.prefs.SetString(AdScreens.advertsOffKey, "true");
        refs = new SceneRefs(bare.scene);
        parts = AdScreens.Build(bare.scene, refs, hostClient);
        parts.client.AddListener(log);
    }

    public Scene scene => bare.scene;
    public AdManager manager => parts.manager;
    public SimulatedAdClient client => (SimulatedAdClient)parts.client;
    public AdCard card => parts.card;

    /// <summary>Real time; game time too unless the time scale says otherwise.</summary>
    public void Play(double seconds) => bare.Step(frame, (int)Math.Round(seconds / frame));

    public void Tap(Element e)
    {
        var p = scene.CanvasCentreTopLeft(e);
        scene.input.PushPress(p);
        bare.Step(frame);
        scene.input.PushRelease(p);
        bare.Step(frame);
    }

    public Element? Raycast(Vector2 topLeft) => scene.RaycastTopLeft(topLeft);
}

/// <summary>Writes down every callback, and can act from inside one.</summary>
internal sealed class AdLog : IAdListener
{
    public readonly List<string> events = new();
    /// <summary>Set around a Show call: a callback that arrives while it is set is a fault.</summary>
    public bool insideShow;
    public int callbacksInsideShow;
    public Action<string, AdResult>? onFinish;

    public void OnAdsReady(string placementId) => Add("ready " + placementId);
    public void OnAdsDidStart(string placementId) => Add("start " + placementId);
    public void OnAdsDidFinish(string placementId, AdResult showResult)
    {
        Add("finish " + placementId + " " + showResult);
        onFinish?.Invoke(placementId, showResult);
    }
    public void OnAdsDidError(string message) => Add("error " + message);

    private void Add(string e)
    {
        if (insideShow) callbacksInsideShow++;
        events.Add(e);
    }

    public void Show(IAdvertisingClient client, string placementId)
    {
        insideShow = true;
        try { client.Show(placementId); }
        finally { insideShow = false; }
    }
}
