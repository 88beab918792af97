namespace Dalga.Game.Art;

/// <summary>
/// Makes the game's meshes known as soon as a scene that holds it is built, so a scene file can be
/// drawn by any host, including one that never heard of <see cref="GameArt"/>.
/// </summary>
public sealed class GameArtLoader : ScriptedBehaviour
{
    public override void Awake() => GameArt.RegisterAll(GameObject.Scene!.Engine.Meshes);
}
