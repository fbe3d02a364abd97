using System.Runtime.CompilerServices;

// The app tests pretend other pointer sizes and reset the once-per-process answers.
[assembly: InternalsVisibleTo("Client.Tests")]
