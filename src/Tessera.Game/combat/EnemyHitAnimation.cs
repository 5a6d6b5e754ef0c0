using Tessera.Engine.Scene;

/// <summary>Marks an enemy's hit animation rig; nothing runs here.</summary>
public class EnemyHitAnimation : Component;
