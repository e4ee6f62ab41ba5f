using Blockvolley.Services;

// dotnet run --project tools/Blockvolley.Services -- --urls http://127.0.0.1:5080
var app = ServicesApp.Create(args);
app.Run();
