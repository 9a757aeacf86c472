/// <summary>The saved one-strike rewind snapshot of a run document.</summary>
public class BraskSavedMemory
{
    public int swordIndex;
    public BraskSavedSword? before;
    public bool insured;
    public int grudge;
    public double delivered;
    public int orders;
}
