using Dalga.Engine.Animation;

namespace Dalga.Game.mission;

/// <summary>A figure of the opening that picks one of its four idle animations whenever it bumps into an obstacle.</summary>
public sealed class Animasyon : ScriptedBehaviour
{
    public Animator? Anim;

    public override void Start() => Anim = GetComponent<Animator>();

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag == "AnimasyonEngel") Anim!.SetInteger("Beklemeler", Random.Range(1, 5));
    }
}
