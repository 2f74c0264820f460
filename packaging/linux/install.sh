#!/bin/sh
# Installs this unpacked copy of Hopscape for the current user, or removes it again. Nothing outside the
# user's own directories is touched, and the save file and settings are never removed.
#
#   ./install.sh --user        the game in ~/.local/opt/hopscape, a launcher link in ~/.local/bin,
#                              the menu entry and the icon under $XDG_DATA_HOME (default ~/.local/share)
#   ./install.sh --uninstall   removes exactly those four
set -eu

usage() {
    echo "usage: $0 --user | --uninstall" >&2
    exit 2
}

[ $# -eq 1 ] || usage
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set, so there is no user directory to install into" >&2; exit 1; }

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
game_dir=$HOME/.local/opt/hopscape
link=$HOME/.local/bin/hopscape
desktop=$data/applications/hopscape.desktop
icon=$data/icons/hicolor/256x256/apps/hopscape.png
# written into the game folder so that --uninstall only ever deletes a folder this script made
marker=.installed-by-hopscape

refresh_menus() {
    # desktops watch the applications folder themselves; only an icon theme with its own cache needs telling
    command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ] &&
        gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

uninstall() {
    removed=0
    if [ -L "$link" ] && [ "$(readlink "$link")" = "$game_dir/hopscape" ]; then rm -f "$link"; removed=1; fi
    if [ -f "$desktop" ] && grep -q '^X-Hopscape-Installer=install.sh$' "$desktop"; then rm -f "$desktop"; removed=1; fi
    if [ -f "$icon" ] && [ -f "$game_dir/hopscape.png" ] && cmp -s "$icon" "$game_dir/hopscape.png"; then rm -f "$icon"; removed=1; fi
    if [ -f "$game_dir/$marker" ]; then rm -rf "$game_dir"; removed=1
    elif [ -e "$game_dir" ]; then echo "install.sh: $game_dir was not made by this script; left alone" >&2
    fi
    refresh_menus
    if [ "$removed" -eq 1 ]; then echo "Hopscape removed. Your save and settings are kept."
    else echo "Hopscape was not installed for this user; nothing removed."
    fi
}

install_user() {
    [ -x "$here/hopscape" ] && [ -d "$here/assets" ] || { echo "install.sh: run it from the unpacked Hopscape folder (no game found beside it)" >&2; exit 1; }
    [ "$here" != "$game_dir" ] || { echo "install.sh: this copy is already the installed one" >&2; exit 1; }
    case $game_dir in
        *'"'* | *'`'* | *'$'* | *'\'* | *'%'*) echo "install.sh: the home folder's path has characters a menu entry cannot hold: $game_dir" >&2; exit 1 ;;
    esac
    if [ -e "$game_dir" ] && [ ! -f "$game_dir/$marker" ]; then
        echo "install.sh: $game_dir exists and was not made by this script; move it away first" >&2
        exit 1
    fi
    if [ -e "$link" ] && ! { [ -L "$link" ] && [ "$(readlink "$link")" = "$game_dir/hopscape" ]; }; then
        echo "install.sh: $link exists and is not ours; move it away first" >&2
        exit 1
    fi

    # a new copy replaces an older install whole, so no file of the old version lingers
    rm -rf "$game_dir"
    mkdir -p "$game_dir" "$(dirname "$link")" "$(dirname "$desktop")" "$(dirname "$icon")"
    cp -R "$here/." "$game_dir/"
    : > "$game_dir/$marker"
    ln -s "$game_dir/hopscape" "$link"
    cp "$here/hopscape.png" "$icon"
    { grep -v '^Exec=' "$here/hopscape.desktop"
      printf 'Exec="%s/hopscape"\n' "$game_dir"
      echo "X-Hopscape-Installer=install.sh"; } > "$desktop"
    chmod 644 "$desktop" "$icon"
    refresh_menus
    echo "Hopscape installed in $game_dir; start it from the applications menu or with $link."
}

case $1 in
    --user) install_user ;;
    --uninstall) uninstall ;;
    *) usage ;;
esac
