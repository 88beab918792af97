using Dalga.Engine.Animation;

namespace Dalga.Game.mission;

/// <summary>
/// The driver walking aboard in level one's opening: passing the first tagged volume shows the walking figure,
/// passing the second swaps it for the one at the wheel. Each volume switches its own cube off, so with the
/// cubes as the volumes each swap happens once per scene load.
/// </summary>
public sealed class BaslangicAnim : ScriptedBehaviour
{
    public Animator? Anim;
    [SceneRef] public GameObject? Karakter;
    // Editor references that no operation reads.
    [SceneRef(Optional = true)] public GameObject? racer;
    [SceneRef(Optional = true)] public GameObject? Racercamera;
    [SceneRef] public GameObject? Karakter2;
    [SceneRef] public GameObject? cubeEngel;
    [SceneRef] public GameObject? cubeEngel2;

    public override void Start() => Anim = GetComponent<Animator>();

    // A missing reference is left for the engine to report, as everywhere in the mission.
    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "BaslangicEngel")
        {
            Karakter!.SetActive(true);
            cubeEngel!.SetActive(false);
        }
        if (other.Tag == "BaslangicEngel2")
        {
            Debug.Log("Pata Pata Pata ");
            Karakter!.SetActive(false);
            Karakter2!.SetActive(true);
            cubeEngel2!.SetActive(false);
        }
    }
}
