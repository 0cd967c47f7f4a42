namespace Unpark.Game.Services;

/// <summary>A column name a record field answers to besides its own; each table reader has its own kind.</summary>
public abstract class ColumnNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
