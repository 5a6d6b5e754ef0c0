/// <summary>The tools a choppable can need. The names also build animation parameter names, so keep their spelling.</summary>
public enum ToolType
{
    None = -1,
    Axe = 0,
    Pickaxe = 1,
    Sword = 2,
    Shovel = 3,
}
