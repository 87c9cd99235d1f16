using Trazalia.Platform;

namespace Trazalia;

/// <summary>Home screen: brand header, the call to action and the tiles to every other screen.</summary>
public static class PanelInicialLayout
{
    public static void Build(LayoutContext ctx)
    {
        var m = ctx.M;
        var s = Ui.Fill(ctx.Canvas, "PanelInicial");
        Ui.Panel(s, Theme.Background);
        s.Add<SafeArea>();
        // No clips: the home screen switches at once, but screens that leave it can bring it back.
        s.Add<CPanel>();
        m.PanelInicial = s;

        var hero = Ui.Node(s, "Portada", 0, 0, Theme.CanvasWidth, 248);
        Ui.Panel(hero, Theme.Brand, 0, raycast: false);
        // Where every other screen has its back button; the bars start on the margin.
        var menu = Ui.Button(hero, "BotonMenu", "", 8, 8, 48, 48, ButtonStyle.Link);
        for (var i = 0; i < 3; i++)
            Ui.Panel(Ui.Node(menu.Owner, "Barra", Theme.Margin - 8, 15 + i * 8, 24, 3), Theme.OnBrand, 1.5f, raycast: false);
        menu.Clicked.Bind(m, nameof(menuini.BotonMenuPUlsado));

        var logo = Ui.Node(hero, "Logo", 166, 40, 80, 80);
        // 8 clear pixels round the 160-pixel tile: 4 units on each side of the 80-unit logo.
        Ui.Image(logo, "Azulejo", -4, -4, 88, 88, LogoTile.Create(160, 48, 8)).PreserveAspect = false;
        Ui.Text(logo, "Inicial", "T", 0, 0, 80, 80, 46, FontWeight.Bold, Theme.Brand, TextAlign.Center);
        var flota = logo.Add<LinearAnimatior>();
        flota.posY = true;
        flota.posYampl = 4;
        flota.posYfreq = 1.6f;
        flota.rotZ = true;
        flota.rotZampl = 3;
        flota.rotZfreq = 1.1f;
        Ui.Text(hero, "Titulo", "Trazalia", 0, 128, Theme.CanvasWidth, 40, 32, FontWeight.Bold, Theme.OnBrand, TextAlign.Center);
        Ui.Text(hero, "Lema", "Seguro de accidentes para tus entrenamientos en circuito", 40, 176, Theme.CanvasWidth - 80, 48,
            Theme.Body, FontWeight.Regular, Theme.BrandSoft, TextAlign.Center, wrap: true);
        // Who is logged in takes the motto's place (see VistaSesion).
        Ui.Text(hero, "NombreSesion", "", 24, 176, Theme.CanvasWidth - 48, 24, Theme.Heading, FontWeight.Medium, Theme.OnBrand, TextAlign.Center)
            .Owner.SetActive(false);
        Ui.Text(hero, "DNISesion", "", 24, 200, Theme.CanvasWidth - 48, 24, Theme.Small, FontWeight.Regular, Theme.BrandSoft, TextAlign.Center)
            .Owner.SetActive(false);

        var comprar = Ui.Button(s, "BotonAdquirir", "Adquirir seguro", Theme.Margin, 272, Theme.CanvasWidth - 2 * Theme.Margin, 56, ButtonStyle.Danger);
        comprar.Owner.FindChild("Text")!.Get<Label>()!.FontSize = Theme.Heading;
        comprar.Owner.Add<botonvibra>().Cantidad = 1.04f;
        comprar.Clicked.Bind(m, nameof(menuini.AccionAdquirirSeguro));

        const float tileW = (Theme.CanvasWidth - 2 * Theme.Margin - Theme.Gap) / 2;
        const float tileH = 64;
        const float wide = tileW * 2 + Theme.Gap;
        // The tiles flow, so the ones hidden after a login leave no gaps.
        var accesos = Ui.Node(s, "Accesos", Theme.Margin, 352, wide, 0);
        accesos.Add<FlowLayout>().Spacing = Theme.Gap;

        var login = Ui.Button(accesos, "BotonLogin", "Entrar", 0, 0, tileW, tileH);
        m.gBotonLogin = login.Owner;

        var alta = Ui.Button(accesos, "BotonInscribirse", "Inscribirse", 0, 0, tileW, tileH, ButtonStyle.Secondary);
        m.txtBotonInscribirse = alta.Owner.FindChild("Text")!.Get<Label>()!;

        var pasos = Ui.Button(accesos, "BotonPrimerosPasos", "Primeros pasos", 0, 0, tileW, tileH, ButtonStyle.Secondary);
        m.gBotonPrimerosPasos = pasos.Owner;
        pasos.Clicked.Bind(m, nameof(menuini.AyudaTrazalia));

        Ui.Button(accesos, "BotonCompras", "Mis compras", 0, 0, tileW, tileH, ButtonStyle.Secondary);
        Ui.Button(accesos, "BotonCentros", "Centros médicos", 0, 0, tileW, tileH, ButtonStyle.Secondary);
        Ui.Button(accesos, "BotonPoliza", "Póliza", 0, 0, tileW, tileH, ButtonStyle.Secondary)
            .Clicked.Bind(m, nameof(menuini.DescargarPoliza));
        Ui.Button(accesos, "BotonParte", "Parte de accidente", 0, 0, wide, tileH, ButtonStyle.Secondary)
            .Clicked.Bind(m, nameof(menuini.DescargarParteAccidente));
        Ui.Text(s, "Pie", "Federación de Motociclismo · Cobertura de accidentes en entrenamientos", Theme.Margin, 820,
            Theme.CanvasWidth - 2 * Theme.Margin, 40, Theme.Small, FontWeight.Regular, Theme.Muted, TextAlign.Center, wrap: true);
    }
}
