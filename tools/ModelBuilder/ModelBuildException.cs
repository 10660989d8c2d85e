namespace ModelBuilding;

/// <summary>A description that cannot become a model.</summary>
public sealed class ModelBuildException(string message) : Exception(message);
