using System.Numerics;
using CastleKeys.Ads;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The ads object of the free edition: the controller's <c>GDPR</c>. It carries the start-up, the full-screen ad
/// and the consent controllers (the start-up finds the full-screen one on this object), the banner, the simpler
/// consent flow and the older banner plugin's settings, all on the same services.
/// </summary>
internal static class AdsObject
{
    public static SceneObject Build(SceneKit b, AdPlatform services, AdsSettings settings, SceneObject mainCamera)
    {
        var ads = b.Node("GDPR", null, Vector3.Zero);
        T Add<T>() where T : AdsComponent, new()
        {
            var c = ads.AddComponent<T>();
            c.Services = services;
            c.Settings = settings;
            return c;
        }

        var consent = Add<ConsentController>();
        consent._privacyButton = b.Scene.Find("privacy");
        (consent._errorPopup, consent._errorText) = ErrorPopup(b);
        var startup = Add<AdsStartupController>();
        startup._consentController = consent;
        Add<InterstitialAdController>();
        Add<BannerViewController>().BannerListener = mainCamera;
        Add<GDPRScript>();
        Add<BannerPluginSettings>();
        return ads;
    }

    /// <summary>A small panel for consent errors; it starts hidden and nothing in the game opens it.</summary>
    private static (SceneObject, TextObject) ErrorPopup(SceneKit b)
    {
        var popup = b.Node("ads error popup", null, new Vector3(0, 0, -3f), Layers.Interface);
        b.Shape("fill", popup, Mesh.RoundedQuad, Vector3.Zero, new Vector3(6f, 2.4f, 1), new Material("ads error", Palette.Panel), 260);
        var text = b.Text("ads error text", popup, new Vector3(0, 0.4f, -0.1f), 0.3f, "", color: Palette.Ink, order: 261);
        var close = b.Node("ads error close", popup, new Vector3(0, -0.7f, -0.1f), Layers.Interface);
        var box = close.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 0.7f, 0.05f);
        close.AddComponent<CloseErrorButton>();
        popup.SetActive(false);
        return (popup, text);
    }

    /// <summary>The popup's close control: a tap hides the popup through the consent controller.</summary>
    private sealed class CloseErrorButton : Component
    {
        public override void OnTap() => Scene.Find("GDPR")?.SendCommand("cerrar_error");
    }
}
