/*
 * Holds the catalogue data that BraskCodex loads once and searches by id to announce a newly found
 * form.
 */
using Engine.Rendering;

/// <summary>The authored codex catalogue "Brask/Codex/Catalogue".</summary>
public sealed class BraskCodexCatalogueAsset
{
    public BraskCodexEntry[] entries = [];
}

public sealed class BraskCodexEntry
{
    public int id;
    public int grade;
    public int family;
    public string name = "";
    public string image = "";
    public Texture? picture;
}
