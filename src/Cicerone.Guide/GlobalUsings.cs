// The engine's UI elements share names with content records (Image, Button) and a namespace (Text);
// the application names the elements by these aliases everywhere.
global using UiImage = Cicerone.Engine.Image;
global using UiText = Cicerone.Engine.Text;
global using UiButton = Cicerone.Engine.Button;
