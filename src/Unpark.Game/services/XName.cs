using System.Diagnostics.CodeAnalysis;

namespace Unpark.Game.Services;

/// <summary>Another column name for a record field read by <see cref="XReader"/>; a field may carry several.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
[SuppressMessage("Naming", "CA1710:Identifiers should have correct suffix", Justification = "Records are annotated [XName(...)]; the design names the annotation so.")]
public sealed class XName(string name) : ColumnNameAttribute(name);
