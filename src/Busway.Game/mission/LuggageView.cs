using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// While the luggage goes on, a camera of its own shows where it goes: the coach's bay from the kerb side, the
/// minibus's roof rack from above and behind. The chase camera looks at the back of the bus, where neither shows.
/// It rides on the loading cover: on while the cover is, off with it.
/// </summary>
public sealed class LuggageView : Component, ILateUpdatable
{
    public GameObject? view;

    /// <summary>Where the camera stands and what it looks at, in the bus's own frame, for each bus that takes luggage.</summary>
    public static (Vector3 Eye, Vector3 At) Framing(string bus) => bus switch
    {
        "taxi2" => (new Vector3(4.5f, 6.5f, -8f), new Vector3(0f, 2.6f, 0f)),
        _ => (new Vector3(7.5f, 2.4f, 0.3f), new Vector3(1.2f, 1.0f, 0.3f)),
    };

    public void LateUpdate()
    {
        var bus = FindWithTag("bus");
        if (bus == null || view == null) return;
        var (eye, at) = Framing(bus.Name);
        var t = bus.Transform;
        view.Transform.Position = t.TransformPoint(eye);
        view.Transform.LookAt(t.TransformPoint(at));
        if (!view.ActiveSelf) view.SetActive(true);
    }

    public override void OnDisable() => view?.SetActive(false);
}
