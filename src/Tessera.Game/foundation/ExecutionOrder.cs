/// <summary>Named lifecycle orders shared by several classes.</summary>
public static class ExecutionOrder
{
    public const int Singleton = -200;
}
