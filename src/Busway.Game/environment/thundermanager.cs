using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Timing;
using Busway.Game.frontend;

namespace Busway.Game.environment;

/// <summary>
/// The storm. In rain it keeps the rain and flashes its lightning (shown by the storm object's scale) with a roll
/// of thunder, at random moments, for as long as the scene lasts; in any other weather it takes itself and the
/// rain away.
/// </summary>
public sealed class thundermanager : Component
{
    public AudioClip? thundersound;
    public AudioClip? thunder2;
    public AudioSource? audio;
    public GameObject? rain;

    public override void Start()
    {
        if (changeweather.weather != "rain")
        {
            GameObject.SetActive(false);
            rain!.SetActive(false);
            return;
        }
        Transform.LocalScale = Vector3.Zero;
        StartSequence(thunderstrom());
    }

    private IEnumerator<Wait> thunderstrom()
    {
        while (true)
        {
            Engine.Log.Write("coroutine called");
            float i = Engine.Random.Range(2.0f, 3.9f);
            int t = Engine.Random.Range(0, 2);
            yield return Wait.Seconds(i);
            Transform.LocalScale = Vector3.Zero;
            yield return Wait.Seconds(i);
            Transform.LocalScale = Vector3.One;
            audio!.PlayOneShot(t == 0 ? thundersound : thunder2, 0.7f);
        }
    }
}
