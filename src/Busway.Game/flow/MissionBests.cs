using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.flow;

/// <summary>
/// The level select's records: when the screen starts, each finished mission's card shows its stars and its best
/// time ("missionN best"); an unfinished mission's row stays hidden.
/// </summary>
public sealed class MissionBests : Component
{
    public sealed record Row(GameObject Holder, UiImage[] Stars, UiText Best);

    // On the cards' bright faces an earned star is ink and one still to earn a pale ghost, lighter than the face:
    // dark against light, they tell apart at a glance (a faint ink star read as nearly an earned one).
    public static readonly Busway.Engine.Rendering.Color On = Content.UiKit.Ink;
    public static readonly Busway.Engine.Rendering.Color Off = Busway.Engine.Rendering.Color.FromHex(0xFFFFFF, 150);

    public Row?[] rows = new Row?[MissionRecords.Missions];

    public override void Start()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row) continue;
            int mission = i + 1;
            if (MissionRecords.Best(Engine.Settings, mission) is not { } best)
            {
                row.Holder.SetActive(false);
                continue;
            }
            int stars = Math.Max(1, MissionRecords.Stars(Engine.Settings, mission));
            for (int k = 0; k < row.Stars.Length; k++) row.Stars[k].Color = k < stars ? On : Off;
            row.Best.Text = MissionRecords.Format(best);
            row.Holder.SetActive(true);
        }
    }
}
