using Blockvolley.Services;

// dotnet run --project tools/Blockvolley.Services -- --urls http://127.0.0.1:5080
// With port 0 the system picks a free one; the line below says which, for scripts that wait on it.
var app = ServicesApp.Create(args);
await app.StartAsync();
foreach (var url in app.Urls) Console.WriteLine($"Listening on {url}");
await app.WaitForShutdownAsync();
