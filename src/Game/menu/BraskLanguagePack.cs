/// <summary>One language pack text asset.</summary>
public class BraskLanguagePack
{
    public string? code;
    public string? nativeName;
    public BraskLanguageTranslation[]? entries;
}

public class BraskLanguageTranslation
{
    public string? key;
    public string? text;
}

/// <summary>A language offered to the language chooser.</summary>
public class BraskLanguageInfo
{
    public string? code;
    public string? nativeName;
}
