/// <summary>
/// The launch texts, one row per text key with its text in every launch language, in the
/// order of <see cref="Languages"/>.
/// </summary>
internal static class LanguageTexts
{
    /// <summary>English, German, French, Spanish, Portuguese, Thai, Indonesian, Italian.</summary>
    public static readonly string[] Languages = { "us", "de", "fr", "es", "pt", "th", "id", "it" };

    /// <summary>
    /// A text is matched to its language by position alone: Texts[i] belongs to Languages[i], so
    /// index 2 ("fr") of row "ui_tyxx_tips1836" is "Mise à jour". The language tags inside the rows
    /// are only comments, and the compiler checks neither their order nor the row length, so
    /// adding, removing or moving a language means changing Languages and each row at the same
    /// index. Launch names several keys as string literals, "ui_684" for example, so rename a key
    /// in both places; TextOf turns a failed lookup into an empty dialog text. The readonly
    /// modifier fixes the array reference, not its elements.
    /// </summary>
    public static readonly (string Key, string[] Texts)[] Rows =
    {
        ("ui_tyxx_tips1835", new[]
        {
            /* us */ "Checking resources",
            /* de */ "Ressourcen prüfen",
            /* fr */ "Vérification des ressources",
            /* es */ "Comprobando recursos",
            /* pt */ "Verificando recursos",
            /* th */ "กำลังตรวจสอบทรัพยากร",
            /* id */ "Memeriksa sumber daya",
            /* it */ "Controllo delle risorse",
        }),
        ("ui_tyxx_tips1836", new[]
        {
            /* us */ "Updating",
            /* de */ "Wird aktualisiert",
            /* fr */ "Mise à jour",
            /* es */ "Actualizando",
            /* pt */ "Atualizando",
            /* th */ "กำลังอัปเดต",
            /* id */ "Memperbarui",
            /* it */ "Aggiornamento in corso",
        }),
        ("ui_tyxx_tips1864", new[]
        {
            /* us */ "Decompressing",
            /* de */ "Wird entpackt",
            /* fr */ "Décompression",
            /* es */ "Descomprimiendo",
            /* pt */ "Descompactando",
            /* th */ "กำลังแตกไฟล์",
            /* id */ "Mengekstrak",
            /* it */ "Decompressione in corso",
        }),
        ("ui_tyxx_tips1889", new[]
        {
            /* us */ "Downloading the updates",
            /* de */ "Updates werden heruntergeladen",
            /* fr */ "Téléchargement des mises à jour",
            /* es */ "Descargando las actualizaciones",
            /* pt */ "Baixando as atualizações",
            /* th */ "กำลังดาวน์โหลดอัปเดต",
            /* id */ "Mengunduh pembaruan",
            /* it */ "Download degli aggiornamenti in corso",
        }),
        ("ui_tyxx_tips1890", new[]
        {
            /* us */ "Update failed, please try again later",
            /* de */ "Update fehlgeschlagen, bitte versuche es später erneut",
            /* fr */ "La mise à jour a échoué, veuillez réessayer plus tard",
            /* es */ "No se pudo actualizar, inténtalo de nuevo más tarde",
            /* pt */ "Falha na atualização, tente novamente mais tarde",
            /* th */ "อัปเดตล้มเหลว โปรดลองอีกครั้งในภายหลัง",
            /* id */ "Pembaruan gagal, silakan coba lagi nanti",
            /* it */ "Aggiornamento non riuscito, riprova più tardi",
        }),
        ("ui_tyxx_tips1891", new[]
        {
            /* us */ "New version is available! For a better game experience, please tap \"Update\" button to download the latest version in the Store.",
            /* de */ "Eine neue Version ist verfügbar! Für ein besseres Spielerlebnis tippe auf „Aktualisieren“, um die neueste Version im Store herunterzuladen.",
            /* fr */ "Une nouvelle version est disponible ! Pour une meilleure expérience de jeu, appuyez sur le bouton « Mettre à jour » pour télécharger la dernière version sur le Store.",
            /* es */ "¡Hay una nueva versión disponible! Para disfrutar de una mejor experiencia de juego, toca el botón \"Actualizar\" para descargar la última versión en la tienda.",
            /* pt */ "Uma nova versão está disponível! Para uma melhor experiência de jogo, toque no botão \"Atualizar\" para baixar a versão mais recente na loja.",
            /* th */ "มีเวอร์ชันใหม่แล้ว! เพื่อประสบการณ์การเล่นเกมที่ดียิ่งขึ้น โปรดแตะปุ่ม \"อัปเดต\" เพื่อดาวน์โหลดเวอร์ชันล่าสุดใน Store",
            /* id */ "Versi baru telah tersedia! Untuk pengalaman bermain yang lebih baik, silakan ketuk tombol \"Perbarui\" untuk mengunduh versi terbaru di Store.",
            /* it */ "È disponibile una nuova versione! Per un'esperienza di gioco migliore, tocca il pulsante \"Aggiorna\" per scaricare l'ultima versione dallo Store.",
        }),
        ("ui_tyxx_tips1892", new[]
        {
            /* us */ "OK",
            /* de */ "OK",
            /* fr */ "OK",
            /* es */ "Aceptar",
            /* pt */ "OK",
            /* th */ "ตกลง",
            /* id */ "OKE",
            /* it */ "OK",
        }),
        ("ui_tyxx_tips1893", new[]
        {
            /* us */ "Cancel",
            /* de */ "Abbrechen",
            /* fr */ "Annuler",
            /* es */ "Cancelar",
            /* pt */ "Cancelar",
            /* th */ "ยกเลิก",
            /* id */ "Batal",
            /* it */ "Annulla",
        }),
        ("ui_tyxx_tips1894", new[]
        {
            /* us */ "Please update to the latest version",
            /* de */ "Bitte aktualisiere auf die neueste Version",
            /* fr */ "Veuillez mettre à jour vers la dernière version",
            /* es */ "Actualiza a la última versión",
            /* pt */ "Atualize para a versão mais recente",
            /* th */ "โปรดอัปเดตเป็นเวอร์ชันล่าสุด",
            /* id */ "Silakan perbarui ke versi terbaru",
            /* it */ "Aggiorna all'ultima versione",
        }),
        ("ui_tyxx_tips1900", new[]
        {
            /* us */ "Failed to receive version info, please check your network",
            /* de */ "Versionsinformationen konnten nicht abgerufen werden, bitte überprüfe deine Netzwerkverbindung",
            /* fr */ "Impossible de récupérer les informations de version, veuillez vérifier votre connexion réseau",
            /* es */ "No se pudo obtener la información de la versión, comprueba tu conexión de red",
            /* pt */ "Falha ao receber as informações da versão, verifique sua conexão de rede",
            /* th */ "ไม่สามารถรับข้อมูลเวอร์ชันได้ โปรดตรวจสอบเครือข่ายของคุณ",
            /* id */ "Gagal menerima info versi, silakan periksa jaringan Anda",
            /* it */ "Impossibile ricevere le informazioni sulla versione, controlla la connessione di rete",
        }),
        ("ui_tyxx_tips1901", new[]
        {
            /* us */ "Update package",
            /* de */ "Update-Paket",
            /* fr */ "Paquet de mise à jour",
            /* es */ "Paquete de actualización",
            /* pt */ "Pacote de atualização",
            /* th */ "แพ็กเกจอัปเดต",
            /* id */ "Paket pembaruan",
            /* it */ "Pacchetto di aggiornamento",
        }),
        ("ui_tyxx_tips1902", new[]
        {
            /* us */ "Wifi is not connected, continue to update?",
            /* de */ "WLAN ist nicht verbunden. Trotzdem aktualisieren?",
            /* fr */ "Le Wi-Fi n'est pas connecté, continuer la mise à jour ?",
            /* es */ "No estás conectado a una red wifi, ¿quieres continuar con la actualización?",
            /* pt */ "O Wi-Fi não está conectado. Continuar a atualização?",
            /* th */ "ไม่ได้เชื่อมต่อ Wi-Fi ต้องการอัปเดตต่อหรือไม่",
            /* id */ "Wi-Fi tidak terhubung, lanjutkan pembaruan?",
            /* it */ "Il Wi-Fi non è connesso, continuare l'aggiornamento?",
        }),
        ("ui_tyxx_tips1917", new[]
        {
            /* us */ "Game data corrupted, please redownload the game.",
            /* de */ "Die Spieldaten sind beschädigt, bitte lade das Spiel erneut herunter.",
            /* fr */ "Les données du jeu sont corrompues, veuillez retélécharger le jeu.",
            /* es */ "Los datos del juego están dañados, vuelve a descargar el juego.",
            /* pt */ "Os dados do jogo estão corrompidos, baixe o jogo novamente.",
            /* th */ "ข้อมูลเกมเสียหาย โปรดดาวน์โหลดเกมใหม่อีกครั้ง",
            /* id */ "Data game rusak, silakan unduh ulang game.",
            /* it */ "I dati di gioco sono danneggiati, scarica di nuovo il gioco.",
        }),
        ("ui_tyxx_tips1918", new[]
        {
            /* us */ "Update",
            /* de */ "Aktualisieren",
            /* fr */ "Mettre à jour",
            /* es */ "Actualizar",
            /* pt */ "Atualizar",
            /* th */ "อัปเดต",
            /* id */ "Perbarui",
            /* it */ "Aggiorna",
        }),
        ("ui_tyxx_tips1924", new[]
        {
            /* us */ "Failed to connect to the network, please check and try again",
            /* de */ "Verbindung zum Netzwerk fehlgeschlagen, bitte überprüfe sie und versuche es erneut",
            /* fr */ "Impossible de se connecter au réseau, veuillez vérifier votre connexion et réessayer",
            /* es */ "No se pudo conectar a la red, compruébala e inténtalo de nuevo",
            /* pt */ "Falha ao conectar à rede, verifique e tente novamente",
            /* th */ "ไม่สามารถเชื่อมต่อเครือข่ายได้ โปรดตรวจสอบแล้วลองอีกครั้ง",
            /* id */ "Gagal terhubung ke jaringan, silakan periksa dan coba lagi",
            /* it */ "Impossibile connettersi alla rete, controlla e riprova",
        }),
        ("ui_tyxx_tips1925", new[]
        {
            /* us */ "Try again",
            /* de */ "Erneut versuchen",
            /* fr */ "Réessayer",
            /* es */ "Reintentar",
            /* pt */ "Tentar novamente",
            /* th */ "ลองอีกครั้ง",
            /* id */ "Coba lagi",
            /* it */ "Riprova",
        }),
        ("ui_tyxx_tips2129", new[]
        {
            /* us */ "Launching the game requires reading game data in the External Storage of your device, please allow it.",
            /* de */ "Zum Starten des Spiels müssen Spieldaten aus dem externen Speicher deines Geräts gelesen werden. Bitte erlaube den Zugriff.",
            /* fr */ "Le lancement du jeu nécessite la lecture de données de jeu sur le stockage externe de votre appareil, veuillez l'autoriser.",
            /* es */ "Para iniciar el juego es necesario leer datos del juego en el almacenamiento externo de tu dispositivo, permite el acceso.",
            /* pt */ "Para iniciar o jogo, é necessário ler os dados do jogo no armazenamento externo do seu dispositivo. Permita o acesso.",
            /* th */ "การเปิดเกมจำเป็นต้องอ่านข้อมูลเกมในที่จัดเก็บข้อมูลภายนอกของอุปกรณ์ของคุณ โปรดอนุญาต",
            /* id */ "Untuk menjalankan game, data game di Penyimpanan Eksternal perangkat Anda perlu dibaca, silakan izinkan.",
            /* it */ "Per avviare il gioco è necessario leggere i dati di gioco nella memoria esterna del dispositivo, consenti l'accesso.",
        }),
        ("ui_tyxx_button2130", new[]
        {
            /* us */ "OK",
            /* de */ "OK",
            /* fr */ "OK",
            /* es */ "Aceptar",
            /* pt */ "OK",
            /* th */ "ตกลง",
            /* id */ "OKE",
            /* it */ "OK",
        }),
        ("ui_tyxx_button2131", new[]
        {
            /* us */ "You refused the permission that game requires, please allow or the game can't run.",
            /* de */ "Du hast eine Berechtigung verweigert, die das Spiel benötigt. Bitte erteile sie, sonst kann das Spiel nicht ausgeführt werden.",
            /* fr */ "Vous avez refusé une autorisation nécessaire au jeu, veuillez l'accorder, sinon le jeu ne pourra pas fonctionner.",
            /* es */ "Has rechazado un permiso que el juego necesita. Concédelo o el juego no podrá funcionar.",
            /* pt */ "Você recusou uma permissão necessária para o jogo. Conceda-a ou o jogo não poderá ser executado.",
            /* th */ "คุณปฏิเสธสิทธิ์ที่เกมต้องใช้ โปรดอนุญาต มิฉะนั้นเกมจะไม่สามารถทำงานได้",
            /* id */ "Anda menolak izin yang diperlukan game, silakan izinkan atau game tidak dapat berjalan.",
            /* it */ "Hai negato un'autorizzazione richiesta dal gioco: concedila, altrimenti il gioco non potrà funzionare.",
        }),
        ("ui_tyxx_button2132", new[]
        {
            /* us */ "You refused the requested permission and chose not to notify again, please go to the settings page and allow the permission.",
            /* de */ "Du hast die angeforderte Berechtigung verweigert und „Nicht mehr fragen“ gewählt. Bitte öffne die Einstellungen und erteile die Berechtigung.",
            /* fr */ "Vous avez refusé l'autorisation demandée et choisi de ne plus être averti, veuillez accéder aux paramètres et accorder l'autorisation.",
            /* es */ "Has rechazado el permiso solicitado y has elegido no volver a recibir avisos. Ve a la página de ajustes y concede el permiso.",
            /* pt */ "Você recusou a permissão solicitada e optou por não ser avisado novamente. Acesse a página de configurações e conceda a permissão.",
            /* th */ "คุณปฏิเสธสิทธิ์ที่ขอและเลือกไม่ให้แจ้งเตือนอีก โปรดไปที่หน้าการตั้งค่าและอนุญาตสิทธิ์",
            /* id */ "Anda menolak izin yang diminta dan memilih untuk tidak diberi tahu lagi, silakan buka halaman pengaturan dan izinkan.",
            /* it */ "Hai negato l'autorizzazione richiesta e scelto di non ricevere più avvisi: vai alla pagina delle impostazioni e concedi l'autorizzazione.",
        }),
        ("ui_tyxx_button2133", new[]
        {
            /* us */ "Go",
            /* de */ "Los",
            /* fr */ "Aller",
            /* es */ "Ir",
            /* pt */ "Ir",
            /* th */ "ไป",
            /* id */ "Buka",
            /* it */ "Vai",
        }),
        ("ui_tyxx_button2134", new[]
        {
            /* us */ "Tip",
            /* de */ "Hinweis",
            /* fr */ "Astuce",
            /* es */ "Consejo",
            /* pt */ "Dica",
            /* th */ "คำแนะนำ",
            /* id */ "Tips",
            /* it */ "Suggerimento",
        }),
        ("ui_tyxx_tips2141", new[]
        {
            /* us */ "The server is under maintenance. Please try again later",
            /* de */ "Der Server wird gerade gewartet. Bitte versuche es später erneut",
            /* fr */ "Le serveur est en maintenance. Veuillez réessayer plus tard",
            /* es */ "El servidor está en mantenimiento. Inténtalo de nuevo más tarde",
            /* pt */ "O servidor está em manutenção. Tente novamente mais tarde",
            /* th */ "เซิร์ฟเวอร์อยู่ระหว่างการปิดปรับปรุง โปรดลองอีกครั้งในภายหลัง",
            /* id */ "Server sedang dalam pemeliharaan. Silakan coba lagi nanti",
            /* it */ "Il server è in manutenzione. Riprova più tardi",
        }),
        ("ui_684", new[]
        {
            /* us */ "Error!",
            /* de */ "Fehler!",
            /* fr */ "Erreur !",
            /* es */ "¡Error!",
            /* pt */ "Erro!",
            /* th */ "ข้อผิดพลาด!",
            /* id */ "Kesalahan!",
            /* it */ "Errore!",
        }),
        ("ui_685", new[]
        {
            /* us */ "Download now",
            /* de */ "Jetzt herunterladen",
            /* fr */ "Télécharger maintenant",
            /* es */ "Descargar ahora",
            /* pt */ "Baixar agora",
            /* th */ "ดาวน์โหลดเลย",
            /* id */ "Unduh sekarang",
            /* it */ "Scarica ora",
        }),
        ("ui_957", new[]
        {
            /* us */ "Contact Us",
            /* de */ "Kontakt",
            /* fr */ "Nous contacter",
            /* es */ "Contáctanos",
            /* pt */ "Fale conosco",
            /* th */ "ติดต่อเรา",
            /* id */ "Hubungi Kami",
            /* it */ "Contattaci",
        }),
        ("ui_958", new[]
        {
            /* us */ "Login Failed?",
            /* de */ "Anmeldung fehlgeschlagen?",
            /* fr */ "Échec de la connexion ?",
            /* es */ "¿Error al iniciar sesión?",
            /* pt */ "Falha no login?",
            /* th */ "เข้าสู่ระบบไม่สำเร็จใช่ไหม",
            /* id */ "Gagal Masuk?",
            /* it */ "Accesso non riuscito?",
        }),
        ("ui_1445", new[]
        {
            /* us */ "Ops... Something WENT WRONG! Please check your network or contact us for custom service. We will try our best to help once we get your ticket.",
            /* de */ "Hoppla... Da ist etwas SCHIEFGELAUFEN! Bitte überprüfe deine Netzwerkverbindung oder kontaktiere unseren Kundenservice. Sobald wir dein Ticket erhalten, tun wir unser Bestes, um dir zu helfen.",
            /* fr */ "Oups... Une ERREUR S'EST PRODUITE ! Veuillez vérifier votre connexion réseau ou contacter notre service client. Nous ferons de notre mieux pour vous aider dès réception de votre ticket.",
            /* es */ "Vaya... ¡ALGO HA SALIDO MAL! Comprueba tu conexión de red o contacta con nuestro servicio de atención al cliente. Haremos todo lo posible por ayudarte en cuanto recibamos tu solicitud.",
            /* pt */ "Ops... ALGO DEU ERRADO! Verifique sua conexão de rede ou entre em contato com nosso atendimento ao cliente. Faremos o possível para ajudar assim que recebermos seu chamado.",
            /* th */ "อุ๊ย... เกิดข้อผิดพลาดบางอย่าง! โปรดตรวจสอบเครือข่ายของคุณหรือติดต่อฝ่ายบริการลูกค้า เราจะพยายามช่วยเหลืออย่างเต็มที่เมื่อได้รับคำร้องของคุณ",
            /* id */ "Ups... Terjadi KESALAHAN! Silakan periksa jaringan Anda atau hubungi layanan pelanggan kami. Kami akan berusaha sebaik mungkin membantu setelah menerima tiket Anda.",
            /* it */ "Ops... Qualcosa È ANDATO STORTO! Controlla la connessione di rete o contatta il nostro servizio clienti. Faremo del nostro meglio per aiutarti non appena riceveremo la tua richiesta.",
        }),
        ("ui_1469", new[]
        {
            /* us */ "Update",
            /* de */ "Aktualisieren",
            /* fr */ "Mettre à jour",
            /* es */ "Actualizar",
            /* pt */ "Atualizar",
            /* th */ "อัปเดต",
            /* id */ "Perbarui",
            /* it */ "Aggiorna",
        }),
        ("loading_tips_1001", new[]
        {
            /* us */ "Upgrade your Helmet, Armor, or Boot to improve your ATK.",
            /* de */ "Verbessere Helm, Rüstung oder Stiefel, um deinen ANG zu erhöhen.",
            /* fr */ "Améliorez votre casque, votre armure ou vos bottes pour augmenter votre ATQ.",
            /* es */ "Mejora tu casco, tu armadura o tus botas para aumentar tu ATQ.",
            /* pt */ "Aprimore seu elmo, sua armadura ou suas botas para aumentar seu ATQ.",
            /* th */ "อัปเกรดหมวก เกราะ หรือรองเท้าเพื่อเพิ่มพลังโจมตีของคุณ",
            /* id */ "Tingkatkan Helm, Baju Zirah, atau Sepatu Anda untuk meningkatkan ATK.",
            /* it */ "Potenzia elmo, armatura o stivali per aumentare il tuo ATT.",
        }),
        ("loading_tips_1002", new[]
        {
            /* us */ "Upgrade Axe, Pickaxe, or Sword to collect resources faster.",
            /* de */ "Verbessere Axt, Spitzhacke oder Schwert, um Ressourcen schneller zu sammeln.",
            /* fr */ "Améliorez votre hache, votre pioche ou votre épée pour récolter les ressources plus vite.",
            /* es */ "Mejora el hacha, el pico o la espada para recolectar recursos más rápido.",
            /* pt */ "Aprimore o machado, a picareta ou a espada para coletar recursos mais rápido.",
            /* th */ "อัปเกรดขวาน อีเต้อ หรือดาบเพื่อเก็บทรัพยากรได้เร็วขึ้น",
            /* id */ "Tingkatkan Kapak, Beliung, atau Pedang untuk mengumpulkan sumber daya lebih cepat.",
            /* it */ "Potenzia ascia, piccone o spada per raccogliere le risorse più velocemente.",
        }),
        ("loading_tips_1003", new[]
        {
            /* us */ "Check the MAP to find everything you need.",
            /* de */ "Wirf einen Blick auf die KARTE, um alles zu finden, was du brauchst.",
            /* fr */ "Consultez la CARTE pour trouver tout ce dont vous avez besoin.",
            /* es */ "Consulta el MAPA para encontrar todo lo que necesitas.",
            /* pt */ "Confira o MAPA para encontrar tudo o que você precisa.",
            /* th */ "ดูแผนที่เพื่อค้นหาทุกสิ่งที่คุณต้องการ",
            /* id */ "Periksa PETA untuk menemukan semua yang Anda butuhkan.",
            /* it */ "Consulta la MAPPA per trovare tutto ciò che ti serve.",
        }),
        ("loading_tips_1004", new[]
        {
            /* us */ "Explore the hidden area to obtain advanced equipment.",
            /* de */ "Erkunde das versteckte Gebiet, um fortgeschrittene Ausrüstung zu erhalten.",
            /* fr */ "Explorez la zone cachée pour obtenir de l'équipement avancé.",
            /* es */ "Explora la zona oculta para conseguir equipo avanzado.",
            /* pt */ "Explore a área oculta para obter equipamentos avançados.",
            /* th */ "สำรวจพื้นที่ลับเพื่อรับอุปกรณ์ขั้นสูง",
            /* id */ "Jelajahi area tersembunyi untuk mendapatkan perlengkapan tingkat lanjut.",
            /* it */ "Esplora l'area nascosta per ottenere equipaggiamento avanzato.",
        }),
        ("loading_tips_1005", new[]
        {
            /* us */ "Use Transform Coins to exchange special costumes.",
            /* de */ "Tausche Verwandlungsmünzen gegen besondere Kostüme ein.",
            /* fr */ "Utilisez des pièces de transformation pour obtenir des costumes spéciaux.",
            /* es */ "Usa monedas de transformación para canjear trajes especiales.",
            /* pt */ "Use moedas de transformação para trocar por trajes especiais.",
            /* th */ "ใช้เหรียญแปลงร่างเพื่อแลกชุดพิเศษ",
            /* id */ "Gunakan Koin Transformasi untuk menukar kostum spesial.",
            /* it */ "Usa le monete di trasformazione per ottenere costumi speciali.",
        }),
        ("loading_tips_1006", new[]
        {
            /* us */ "Every planet has its own theme.",
            /* de */ "Jeder Planet hat sein eigenes Thema.",
            /* fr */ "Chaque planète a son propre thème.",
            /* es */ "Cada planeta tiene su propia temática.",
            /* pt */ "Cada planeta tem seu próprio tema.",
            /* th */ "ดาวเคราะห์แต่ละดวงมีธีมเป็นของตัวเอง",
            /* id */ "Setiap planet memiliki temanya sendiri.",
            /* it */ "Ogni pianeta ha il suo tema.",
        }),
        ("loading_tips_1007", new[]
        {
            /* us */ "Every booster card is unique, the more the better.",
            /* de */ "Jede Boosterkarte ist einzigartig – je mehr, desto besser.",
            /* fr */ "Chaque carte bonus est unique : plus vous en avez, mieux c'est.",
            /* es */ "Cada carta de mejora es única: cuantas más, mejor.",
            /* pt */ "Cada carta de bônus é única: quanto mais, melhor.",
            /* th */ "การ์ดบูสเตอร์แต่ละใบมีเอกลักษณ์เฉพาะตัว ยิ่งมากยิ่งดี",
            /* id */ "Setiap kartu booster itu unik, makin banyak makin baik.",
            /* it */ "Ogni carta potenziamento è unica: più ne hai, meglio è.",
        }),
        ("loading_tips_1008", new[]
        {
            /* us */ "The special costume provides extra attributes.",
            /* de */ "Das besondere Kostüm verleiht zusätzliche Attribute.",
            /* fr */ "Le costume spécial confère des attributs supplémentaires.",
            /* es */ "El traje especial otorga atributos adicionales.",
            /* pt */ "O traje especial concede atributos extras.",
            /* th */ "ชุดพิเศษจะให้ค่าสถานะเพิ่มเติม",
            /* id */ "Kostum spesial memberikan atribut tambahan.",
            /* it */ "Il costume speciale conferisce attributi extra.",
        }),
    };
}
