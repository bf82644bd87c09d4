namespace Ferry.Content;

/// <summary>A catalogue that cannot be used: the message says what is wrong and where (source and JSON path).</summary>
internal sealed class CatalogueException : Exception
{
    public CatalogueException(string sourceName, string jsonPath, string problem)
        : base($"Catalogue {sourceName} is invalid at {jsonPath}: {problem}.")
    {
        SourceName = sourceName;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public CatalogueException(string message)
        : base(message)
    {
        SourceName = "";
        JsonPath = "";
        Problem = message;
    }

    public CatalogueException(string message, Exception innerException)
        : base(message, innerException)
    {
        SourceName = "";
        JsonPath = "";
        Problem = message;
    }

    public CatalogueException()
        : this("The catalogue is invalid.")
    {
    }

    /// <summary>Where the catalogue came from (a file, a URL); empty when not known.</summary>
    public string SourceName { get; }

    /// <summary>The JSON path of the offending value, "$" for the whole document.</summary>
    public string JsonPath { get; }

    /// <summary>The problem alone, without source or path.</summary>
    public string Problem { get; }
}
