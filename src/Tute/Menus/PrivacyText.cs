/*
 * Supplies the privacy statement as two constant texts, one per language, and fills in the one
 * value known only at run time. Of picks the text by its flag and replaces the {FOLDER} token with
 * the caller's path, so the constants themselves still hold the raw token and need to go through
 * Of before a person reads them. Nothing is cached or shared: each call works from the constants
 * and its two arguments. The two texts have the same five sections in the same order, so a change
 * of meaning in one needs the same change in the other.
 */
namespace Tute.Menus;

/// <summary>
/// The privacy statement shipped with the game, in Spanish and in English: what it keeps on this
/// computer and what goes to a match server. A build's settings may name a web page instead.
/// </summary>
public static class PrivacyText
{
    /// <summary>The statement in a language, naming the folder where this copy keeps its files.</summary>
    public static string Of(bool english, string folder) => (english ? English : Spanish).Replace("{FOLDER}", folder, StringComparison.Ordinal);

    public const string Spanish = """
## En pocas palabras
Tute no tiene anuncios, no pide cuentas ni correos y no envía estadísticas de uso a nadie. Lo que guarda se queda en este equipo. Solo al jugar en línea envía a un servidor de partidas lo necesario para jugar.

## Lo que se guarda en este equipo
Todo está en una carpeta: {FOLDER}
• preferences.json: tus opciones (velocidad, nivel, idioma, sonido, longitud de la partida, obligación de montar), el nombre que usas en línea, los juegos de la partida sin terminar contra la máquina y los totales de partidas ganadas y perdidas.
• history.jsonl (y history-AAAA.jsonl cuando crece): cada mano jugada, con su fecha, el rival (el nivel de la máquina o el nombre del rival en línea), las cartas, las jugadas y los puntos. De ahí salen las estadísticas y las repeticiones.
• tute.log: el registro del juego para buscar fallos; anota lo que pasa en las pantallas y las direcciones de los servidores a los que se conecta.
• identity.pem: la identidad con la que juegas en línea, un par de claves que el juego crea la primera vez que hace falta. Solo sale del equipo si tú la exportas desde Opciones, a un archivo que eliges.
• settings.json, solo si lo escribes tú, con la dirección del servidor y otros ajustes.
Puedes leer estos archivos con cualquier editor de texto. Para borrarlo todo, cierra el juego y borra la carpeta.

## Lo que va al servidor de partidas
Solo cuando juegas en línea (Buscar rival, Partida privada, Tengo un código, Unirse):
• el nombre que escribes, que también ve tu rival;
• tus jugadas, cantes y cambios, las frases del chat rápido y los códigos de partida privada;
• donde el servidor lleva puntuaciones, la clave pública de tu identidad y una firma que prueba que es tuya (nunca la clave privada);
• como en toda conexión por internet, el servidor ve la dirección IP y el puerto de tu equipo.
El servidor usa estos datos para emparejarte y llevar la partida. Un servidor que lleva puntuaciones guarda de cada jugador su identificador (una huella de la clave pública), el último nombre que usó, cuándo lo vio por primera vez y su puntuación con su historia, y de cada partida terminada quiénes la jugaron, cómo acabó y cuándo; entre esos datos no hay direcciones IP. Quien gestiona el servidor puede borrar esos datos. Su registro puede anotar la dirección IP de una conexión que falla o que envía mensajes incorrectos, para protegerse de abusos; con el registro detallado activado, también el nombre de quien espera rival.

## En tu red local
Al buscar partidas con Unirse, el juego pregunta a los equipos de tu red local si alguno tiene una partida creada. Al crear una partida en esta red, tu equipo responde a esas preguntas con su nombre y el número de jugadores que esperan.

## Tus datos
Nadie más que tú tiene los archivos de este equipo; el juego no los sube a ningún sitio. Lo que envías al jugar en línea lo trata quien gestiona el servidor al que te conectas; por defecto es el servidor indicado en la configuración de esta copia del juego.
""";

    /// <summary>
    /// The preferences.json line describes in words what the keys of PrefKeys hold: speed is
    /// Velocity, level is CpuLevel, match length is MatchTo, the online name is PlayerName, the
    /// unfinished games are GamesPlayer and GamesCpu, and the totals are the four win and loss
    /// counters. A change to what those keys store therefore has to be checked against this
    /// sentence and its Spanish counterpart. The token {FOLDER} must be present here too, since Of
    /// makes the same replacement in whichever language it picked. File names such as identity.pem
    /// are typed by hand and do not follow a rename in code.
    /// </summary>
    public const string English = """
## In short
Tute shows no adverts, asks for no account or e-mail address and sends usage statistics to no one. What it keeps stays on this computer. Only when you play online does it send a match server what the match needs.

## What is kept on this computer
Everything is in one folder: {FOLDER}
• preferences.json: your options (speed, level, language, sound, match length, must beat when following), the name you use online, the games of an unfinished match against the computer and the totals of matches won and lost.
• history.jsonl (and history-YYYY.jsonl as it grows): every deal played, with its date, the opponent (the computer's level or the online opponent's name), the cards, the moves and the points. The statistics and the replays come from it.
• tute.log: the game's log for finding faults; it notes what happens on the screens and the addresses of the servers it connects to.
• identity.pem: the identity you play under online, a key pair the game makes the first time it is needed. It leaves the computer only if you export it from Options, to a file you choose.
• settings.json, only if you write it, with the server's address and other settings.
You can read these files with any text editor. To remove everything, close the game and delete the folder.

## What goes to the match server
Only when you play online (Find an opponent, Private match, I have a code, Join):
• the name you type, which your opponent sees too;
• your moves, declarations and exchanges, the quick-chat phrases and the private-match codes;
• where the server keeps ratings, your identity's public key and a signature that proves it is yours (never the private key);
• as with any connection over the internet, the server sees your computer's IP address and port.
The server uses these to pair you and to run the match. A server that keeps ratings keeps, for each player, its id (a fingerprint of the public key), the name it last used, when it was first seen and its rating with its history, and for each finished match who played it, how it ended and when; no IP address is among them. Whoever runs the server can delete that data. Its log may note the IP address of a connection that fails or sends malformed messages, to protect itself from abuse; with its detailed log on, also the name of a player waiting for an opponent.

## On your local network
When you look for games with Join, the game asks the computers of your local network whether one of them hosts a game. When you host a game on this network, your computer answers those questions with its name and the number of players waiting.

## Your data
No one but you has the files on this computer; the game uploads them nowhere. What you send while playing online is handled by whoever runs the server you connect to; by default that is the server named in the settings of this copy of the game.
""";
}
