namespace Dalga.Game.menus;

/// <summary>The money label of the stage page, refreshed every frame.</summary>
public sealed class StageDolar : ScriptedBehaviour
{
    [SceneRef] public Label? StageDolarText;

    readonly MoneyLabel _money = new();

    public override void Update() => StorePara();

    public void StorePara() => _money.Refresh(StageDolarText);
}
