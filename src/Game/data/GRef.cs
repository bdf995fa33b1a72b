using Engine;

/// <summary>Keeps the game database referenced from the scene that carries it.</summary>
public class GRef : Behaviour
{
    public GameDatabase gameDB;
}
