using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Game.mission;

namespace Busway.Game.Content.World;

/// <summary>
/// The failure volumes of the hazards, made at every load of the play scene under the world they belong to (a
/// world's kept template holds only scenery and solid boxes). Each covers its hazard's dangerous area from below
/// the lowest ground to above a bus on the highest, so a bus that drives in is inside it at once.
/// </summary>
public static class FailureVolumes
{
    public static void Place(Scene scene, GameObject cityRoot, GameObject offroadRoot)
    {
        foreach (var h in WorldHazards.All)
        {
            var root = h.World == MissionRoutes.City ? cityRoot : offroadRoot;
            var volume = scene.CreateObject(h.Name, root);
            volume.Transform.SetPositionAndRotation(h.VolumeCenter, MathUtil.FromEuler(0, h.Yaw, 0));
            var box = volume.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = h.VolumeSize;
            volume.AddComponent<gameover>().cause = h.Cause;
        }
    }
}
