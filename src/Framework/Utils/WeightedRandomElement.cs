namespace Framework.Utils;

/// <summary>An element with an integer weight for the unseeded weighted pick.</summary>
[Serializable]
public class WeightedRandomElement<T> where T : class
{
    public T? element;
    public int weight = 1;

    public WeightedRandomElement() { }

    public WeightedRandomElement(T? element, int weight = 1)
    {
        this.element = element;
        this.weight = weight;
    }
}
