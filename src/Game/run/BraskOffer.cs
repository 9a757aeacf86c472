/// <summary>A relic-shop offer, priced in sword credits.</summary>
public class BraskOffer
{
    public string? id;
    public double price;
    public int cap = 1;
    public bool sold;
}
