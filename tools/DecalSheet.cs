/*
 * Registers a scene that draws the decals category by category on a canvas, each over a rounded
 * paint swatch with its index and name below. Build keeps a running row count, so each category
 * starts under the last one's final row.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts.Tools;

/// <summary>
/// "DecalSheet": every decal the garage sells, by category, each on a swatch of car paint, so the pictures can be
/// judged together (and screenshot with --frames N --screenshot).
/// </summary>
public static class DecalSheet
{
    public const string SceneName = "DecalSheet";

    static readonly Color[] Paints =
    {
        new(0.85f, 0.86f, 0.88f), new(0.75f, 0.08f, 0.1f), new(0.08f, 0.09f, 0.1f), new(0.1f, 0.28f, 0.7f),
        new(0.98f, 0.78f, 0.12f), new(0.45f, 0.47f, 0.5f),
    };

    public static void Register()
    {
        // The name check makes a repeated call harmless.
        if (!SceneManager.Exists(SceneName)) SceneManager.Register(SceneName, Build);
    }

    static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.13f, 0.14f, 0.16f);

        var canvas = Ui.Canvas("Decal Sheet");
        const float cell = 132f, gap = 10f, left = 200f, top = 24f;
        const int perRow = 12;
        int row = 0;
        foreach (var cat in DecalPictures.Categories)
        {
            // A row takes 132 + 10 + 22 = 164 units; the 22 holds the caption, 20 high and set 2
            // below its swatch.
            float y = top + row * (cell + gap + 22f);
            var heading = Ui.Label(canvas, cat.Name + " Heading", cat.Name, UiStyle.fontSize * 1.1f, TextAnchor.MiddleRight, bold: true);
            heading.rectTransform.Place(Ui.TopLeft, new Vector2(20, y + cell * 0.5f - 20), new Vector2(left - 40, 40));
            for (int k = 0; k < cat.Count; k++)
            {
                int index = cat.First + k;
                float x = left + (k % perRow) * (cell + gap);
                float yy = y + k / perRow * (cell + gap + 22f);
                // Neighbours get different paints. Since perRow is twice the six paints, a column
                // keeps one paint within a category.
                var swatch = Ui.Image(canvas, $"Swatch {index}", Paints[(index + row) % Paints.Length], 12f);
                swatch.rectTransform.Place(Ui.TopLeft, new Vector2(x, yy), new Vector2(cell, cell));
                var img = Ui.Image(swatch, $"Decal {index}", Color.White);
                img.texture = DecalPictures.Get(index);
                img.rectTransform.Stretch(6, 6, 6, 6);
                var label = Ui.Label(canvas, $"Label {index}", $"{index}  {DecalPictures.NameOf(index)}", UiStyle.fontSize * 0.55f, TextAnchor.MiddleCenter);
                label.color = UiStyle.textDim;
                label.rectTransform.Place(Ui.TopLeft, new Vector2(x, yy + cell + 2), new Vector2(cell, 20));
            }
            // Rounds up to whole rows: 12 decals take 1, 13 take 2. An empty category takes none,
            // so the next heading would land on the same row.
            row += (cat.Count + perRow - 1) / perRow;
        }
    }
}
