using Velmora.Platform;

namespace Velmora.Game.Level;

/// <summary>What every sea creature kind has in common. Fish kinds derive from it; a plain one is a creature the spawners pass over.</summary>
public class SOSeaCreature : DataAsset
{
    public enum FoodChainPosition
    {
        Vegetarian = 0,
        Carnivore = 1,
        Scavenger = 2,
    }

    public enum CreatureSizeTypes
    {
        Tiny = 0,
        Small = 1,
        SmallMedium = 2,
        Medium = 3,
        Big = 4,
        Huge = 5,
    }

    public enum CreatureBehaviourTypes
    {
        Generic = 0,
        Specific = 1,
    }

    [Authored]
    protected FoodChainPosition _foodChainType;

    [Authored]
    protected CreatureSizeTypes _creatureSize;

    [Authored]
    protected CreatureBehaviourTypes _creatureBehaviour;

    [Authored]
    protected float _life;

    /// <summary>Points a catch of this kind is worth to the diver.</summary>
    [Authored]
    protected int _points = 10;

    public FoodChainPosition FoodChainType => _foodChainType;

    public CreatureSizeTypes CreatureSize => _creatureSize;

    public CreatureBehaviourTypes CreatureBehaviour => _creatureBehaviour;

    public float MaxLife => _life;

    public int Points => _points;
}
