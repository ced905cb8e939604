using Ludo.Backend;

var app = BackendHost.Build(args);
app.Run();

/// <summary>Visible to the tests' WebApplicationFactory.</summary>
public partial class Program;
