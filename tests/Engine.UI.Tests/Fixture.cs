/*
 * Gives the UI tests a common start: a test world with a window of a chosen size and a package
 * named Test already added. Start comes first and its result is disposed by the caller; after
 * that, components can be created through UIPackages or with CreateFullScreen, which also puts
 * them on the stage.
 */
using TestSupport;

namespace Engine.UI.Tests;

/// <summary>A small package of one dialog and one panel with relations.</summary>
internal static class Fixture
{
    /// <summary>
    /// PackageTests repeats the positions, texts and relations given here, so change both together.
    /// The logo has no size of its own and takes the 600x300 of its component. The image "gone"
    /// points to a resource that does not exist, for the test of a failed load.
    /// </summary>
    public const string PackageJson = """
    {
      "name": "Test",
      "images": { "dot": "test-images/dot", "gone": "missing/gone" },
      "components": {
        "Main": {
          "width": 750, "height": 1334,
          "children": [
            { "type": "shape", "name": "bg", "width": 750, "height": 1334, "fill": "#102030", "relations": ["size"] },
            { "type": "text", "name": "tips", "x": 40, "y": 1200, "width": 670, "height": 40, "text": "hi", "relations": ["bottom", "width"] },
            { "type": "progress", "name": "bar", "x": 75, "y": 1250, "width": 600, "height": 30, "max": 1, "relations": ["bottom", "center-x"] },
            { "type": "button", "name": "ok", "x": 300, "y": 600, "width": 150, "height": 60, "title": "OK", "relations": ["center-y"],
              "children": [ { "type": "text", "name": "badge", "x": 120, "width": 30, "height": 30, "text": "3" } ] },
            { "type": "group", "name": "Info", "x": 0, "y": 0, "width": 200, "height": 50,
              "children": [ { "type": "text", "name": "line", "width": 200, "height": 25 } ] },
            { "type": "component", "name": "logo", "component": "Logo", "x": 75, "y": 200 },
            { "type": "loader", "name": "pic", "x": 0, "y": 0, "width": 64, "height": 64, "url": "ui://Test/dot" }
          ]
        },
        "Logo": { "width": 600, "height": 300, "children": [ { "type": "text", "name": "title", "text": "Game" } ] },
        "Dialog": {
          "width": 750, "height": 1334, "opaque": true,
          "children": [ { "type": "button", "name": "yes", "x": 300, "y": 600, "width": 150, "height": 60 } ]
        }
      }
    }
    """;

    /// <summary>A test world on a screen of this size with the package added.</summary>
    public static TestWorld Start(int screenWidth = 750, int screenHeight = 1334)
    {
        var world = new TestWorld("ui-tests-");
        world.With(new TestWindow(screenWidth, screenHeight));
        world.With(new TestPackage());
        return world;
    }

    /// <summary>
    /// Adding the package as a world extra ties it to the world's setup; LoaderTests creates from
    /// it again after NewWorld without adding it itself.
    /// </summary>
    private sealed class TestPackage : IWorldExtra
    {
        public void Apply(TestWorld world) => UIPackages.AddPackageJson(PackageJson, "Test");

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Needs a world from Start, and an unknown component name fails here at the first use of the
    /// null result. The view is given the root's size before the relation is added, so the relation
    /// has just later changes to carry over, as when the window is resized.
    /// </summary>
    public static UIPanel CreateFullScreen(string component)
    {
        var view = UIPackages.CreateObject("Test", component)!;
        UIStage.Root.AddChild(view);
        view.MakeFullScreen();
        view.AddRelation(UIStage.Root, RelationKind.Size);
        return view;
    }
}
