using ModelBuilding;

// ModelBuilder <description.json> <out.tflite>   build one model from a description
// ModelBuilder --content <folder>                 write the four player models and models.json into folder
// ModelBuilder --player <seed> <out.tflite>       write one player model
try
{
    switch (args)
    {
        case ["--content", var folder]:
            foreach (var file in ContentModels.Write(folder)) Console.WriteLine(Path.Combine(folder, file));
            return 0;
        case ["--player", var seed, var output]:
            File.WriteAllBytes(output, ModelCompiler.Build(ModelCompiler.PlayerModel(ulong.Parse(seed, System.Globalization.CultureInfo.InvariantCulture))));
            return 0;
        case [var description, var output] when !description.StartsWith("--", StringComparison.Ordinal):
            File.WriteAllBytes(output, ModelCompiler.Build(ModelDescription.Parse(File.ReadAllText(description))));
            return 0;
        default:
            Console.Error.WriteLine("usage: ModelBuilder <description.json> <out.tflite> | --content <folder> | --player <seed> <out.tflite>");
            return 2;
    }
}
catch (Exception ex) when (ex is ModelBuildException or IOException or System.Text.Json.JsonException or FormatException)
{
    Console.Error.WriteLine("ModelBuilder: " + ex.Message);
    return 1;
}
