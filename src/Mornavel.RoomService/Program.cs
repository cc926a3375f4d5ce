// The room service: ASP.NET Core SignalR, rooms in memory. Listens where ASPNETCORE_URLS (or --urls) says,
// e.g. `dotnet run --project src/Mornavel.RoomService -- --urls http://0.0.0.0:5080`.
Mornavel.RoomService.RoomServiceHost.Create(args).Run();
