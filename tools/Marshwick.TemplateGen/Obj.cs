namespace Marshwick.TemplateGen;

/// <summary>A JSON object: its keys are written in the order they were first set.</summary>
public sealed class Obj : OrderedDictionary<string, object?>;
