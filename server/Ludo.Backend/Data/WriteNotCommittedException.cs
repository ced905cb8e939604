namespace Ludo.Backend.Data;

/// <summary>
/// A write that was not committed although its own work succeeded (or was refused): the batch it
/// was part of could not be committed, or the writer was shut down before it ran. Nothing of it is
/// in the database.
/// </summary>
public sealed class WriteNotCommittedException(string message, Exception? inner = null) : Exception(message, inner);
