namespace Platform;

/// <summary>A saved field value.</summary>
internal abstract class Value;
