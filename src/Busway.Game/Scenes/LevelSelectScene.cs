using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>"selection_scene": fifteen mission buttons with their locks, and the loading overlay that leads to the depot.</summary>
public static class LevelSelectScene
{
    public static void Build(Scene scene)
    {
        MainMenuScene.BuildStreet(scene);
        SceneKit.Camera(scene, "select camera", new Vector3(-3f, 7f, 30f), new Vector3(2f, 1.5f, 0f));

        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "select canvas");
        var manager = canvas.AddComponent<sceneManager>();
        var locks = canvas.AddComponent<LOCKMANAGERSCRIPT>();
        var records = canvas.AddComponent<MissionBests>();
        UiKit.Panel(canvas, "select shade", UiKit.Dim, blocks: false);
        SceneKit.Heading(canvas, "SELECT MISSION", "Finish a mission to open the next one. Mission 14 is a bonus drive, open from the start.");

        Action[] ops =
        [
            manager.mission1, manager.mission2, manager.mission3, manager.mission4, manager.mission5,
            manager.mission6, manager.mission7, manager.mission8, manager.mission9, manager.mission10,
            manager.mission11, manager.mission12, manager.mission13, manager.mission14, manager.mission15,
        ];
        var buttons = new GameObject[15];
        var lockImages = new GameObject[15];
        // The grid takes the height under the heading, whatever the window's shape: a 4:3 window gives it more
        // room above and below than a wide one, and its three rows of cards grow into it.
        var grid = UiKit.Card(canvas, "mission grid", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 760));
        grid.GetComponent<UiRect>()!.FillHeight = new Vector2(GridTop, GridBottom);
        for (int i = 0; i < 15; i++)
        {
            int n = i + 1;
            var pos = new Vector2((i % 5 - 2) * 280, 0);
            var row = new Vector2(0.5f, 0.5f + (i / 5 - 1) * RowStep);
            // Even missions drive in the city, odd ones out of town: the cards say so by colour.
            var face = n % 2 == 0 ? UiKit.Accent : UiKit.Warm;
            var button = UiKit.Button(grid, $"mission{n}", "", row, pos, new Vector2(240, 200), ops[i], face);
            button.GetComponent<UiRect>()!.HeightOfParent = CardHeight;
            UiKit.Label(button.GameObject, $"mission{n} number", n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(220, 110), 88, UiKit.Ink, bold: true).Shadow = false;
            UiKit.Label(button.GameObject, $"mission{n} kind", n == 14 ? "CITY - BONUS" : n % 2 == 0 ? "CITY" : "COUNTRY", new Vector2(0.5f, 0.82f), Vector2.Zero, new Vector2(220, 40), 30, UiKit.Ink).Shadow = false;
            records.rows[i] = RecordRow(button.GameObject, n);

            var lockGo = Child(grid, $"lock{n}");
            UiKit.Rect(lockGo, row, pos, new Vector2(240, 200)).HeightOfParent = CardHeight;
            var img = lockGo.AddComponent<UiImage>();
            img.Color = UnlitCard;
            img.Shape = ImageShape.Rounded;
            img.CornerRadius = 28f;
            img.Outline = 3f;
            img.OutlineColor = UiKit.Cream.WithAlpha(60);
            UiKit.Icon(lockGo, $"lock{n} icon", "lock", new Vector2(0.5f, 0.42f), Vector2.Zero, 80, UiKit.Cream.WithAlpha(200));
            UiKit.Label(lockGo, $"lock{n} number", n.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.82f), Vector2.Zero, new Vector2(220, 40), 30, UiKit.Cream.WithAlpha(160));

            // Missions 1 and 14 are open from the start; the rest open as progress allows.
            bool open = n == 1 || n == 14;
            button.GameObject.SetActive(open);
            lockGo.SetActive(!open);
            buttons[i] = button.GameObject;
            lockImages[i] = lockGo;
        }
        Wire(locks, buttons, lockImages);

        UiKit.MenuButton(canvas, "Gotomainmenu", "BACK", new Vector2(0, 0), new Vector2(190, 90), new Vector2(300, 100), manager.Gotomainmenu, UiKit.Secondary, "arrow-left", 40);

        var loading = SceneKit.LoadingOverlay(canvas);
        loading.AddComponent<loadscreeen>();
        manager.loading = loading;

        SceneKit.LoadingAdsOverlay(canvas, sound);
    }

    /// <summary>
    /// A finished mission's stars and best time along the top of its card, hidden until the records say it was
    /// finished.
    /// </summary>
    private static MissionBests.Row RecordRow(GameObject card, int n)
    {
        var row = Child(card, $"mission{n} record");
        UiKit.Rect(row, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(220, 40));
        var stars = new UiImage[3];
        for (int k = 0; k < 3; k++)
            stars[k] = UiKit.Icon(row, $"mission{n} star{k + 1}", "star", new Vector2(0, 0.5f), new Vector2(22 + k * 42, 0), 40, MissionBests.Off);
        var best = UiKit.Label(row, $"mission{n} best", "", new Vector2(1, 0.5f), new Vector2(-55, 0), new Vector2(110, 40), 32, UiKit.Ink, TextAlign.Right, bold: true);
        best.Shadow = false;
        row.SetActive(false);
        return new MissionBests.Row(row, stars, best);
    }

    /// <summary>Where the grid starts under the heading and how far it stays from the bottom, in reference units.</summary>
    public const float GridTop = 280f, GridBottom = 40f;
    /// <summary>The rows' spacing and the cards' height, as fractions of the grid's height.</summary>
    private const float RowStep = 0.31f, CardHeight = 0.265f;

    private static readonly Engine.Rendering.Color UnlitCard = Engine.Rendering.Color.FromHex(0x3A4350, 235);

    private static GameObject Child(GameObject parent, string name) => parent.Scene.CreateObject(name, parent);

    /// <summary>
    /// The lock manager has a numbered field for each card, so index 0 goes to b1 and lock1, and
    /// index 14 to b15 and lock15. Both arrays must hold fifteen filled entries by now.
    /// </summary>
    private static void Wire(LOCKMANAGERSCRIPT l, GameObject[] b, GameObject[] k)
    {
        l.b1 = b[0]; l.b2 = b[1]; l.b3 = b[2]; l.b4 = b[3]; l.b5 = b[4]; l.b6 = b[5]; l.b7 = b[6]; l.b8 = b[7];
        l.b9 = b[8]; l.b10 = b[9]; l.b11 = b[10]; l.b12 = b[11]; l.b13 = b[12]; l.b14 = b[13]; l.b15 = b[14];
        l.lock1 = k[0]; l.lock2 = k[1]; l.lock3 = k[2]; l.lock4 = k[3]; l.lock5 = k[4]; l.lock6 = k[5]; l.lock7 = k[6]; l.lock8 = k[7];
        l.lock9 = k[8]; l.lock10 = k[9]; l.lock11 = k[10]; l.lock12 = k[11]; l.lock13 = k[12]; l.lock14 = k[13]; l.lock15 = k[14];
    }
}
