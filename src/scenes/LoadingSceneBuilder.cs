/*
 * Assembles the loading scene in code: an orthographic camera, a logo quad, a text that starts
 * empty, and a driver object carrying the loading and loading2 components. Only loading2 is handed
 * references to the logo, its materials and the text.
 */
using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>The loading scene: the logo and the loading word in the system's language, for two seconds.</summary>
public static class LoadingSceneBuilder
{
    /// <summary>
    /// The camera's mask admits Layers.Interface alone, so the logo and the word are moved to that
    /// layer after creation; anything added here on another layer would not be drawn.
    /// </summary>
    public static Scene Build(Engine engine)
    {
        var scene = new Scene(engine, "loading");
        var b = new SceneKit(scene);
        var camObj = b.Node("loading camera", null, new Vector3(0, 0, -10), Layers.Interface);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.CullingMask = Layers.Mask(Layers.Interface);
        cam.ClearColor = Color.FromBytes(40, 30, 44);
        // The painted logo carries the game's name in each language.
        var es = new Material("logo es", Color.White, "logo:es");
        // The quad starts with this material; in mate_lengua es is index 0 and en index 1, an
        // order to keep in step with loading2.
        var en = new Material("logo en", Color.White, "logo:en");
        var logo = b.Shape("logo", null, Mesh.Quad, new Vector3(0, 0.8f, 0), new Vector3(6.4f, 1.7f, 1), en, 10);
        logo.Layer = Layers.Interface;
        var word = b.Text("loading word", null, new Vector3(0, -1.4f, 0), 0.4f, "", color: Palette.Cream, order: 11);
        word.GameObject.Layer = Layers.Interface;
        var driver = b.Node("loading", null, Vector3.Zero, Layers.Interface);
        driver.AddComponent<loading>();
        var dress = driver.AddComponent<loading2>();
        dress.logo = logo;
        dress.mate_lengua = new[] { es, en };
        dress.UI_textos = word;
        return scene;
    }
}
