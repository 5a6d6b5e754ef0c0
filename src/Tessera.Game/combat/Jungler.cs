using Tessera.Engine.Scene;

/// <summary>Marks the player character: enemies look for it.</summary>
public class Jungler : Component;
