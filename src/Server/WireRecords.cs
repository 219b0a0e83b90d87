// The reply envelope, result codes and payload records are the client's own types (namespace KorSDK),
// shared through the wire library.
global using KorSDK;
