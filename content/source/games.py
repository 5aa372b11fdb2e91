"""The games a lesson launches, as the app's game entries describe them: content/source/games.tsv, written by
`dotnet run --project tools/ContentBuilder -- games content/source/games.tsv`."""
import os

HERE = os.path.dirname(os.path.abspath(__file__))


def _read():
    games = []
    for line in open(os.path.join(HERE, "games.tsv"), encoding="utf-8"):
        if line.startswith("#") or not line.strip():
            continue
        number, name, kind, scene_bundle, scene, bundles, icon = line.rstrip("\n").split("\t")
        games.append({"number": int(number), "type": name, "kind": kind, "scene_bundle": scene_bundle,
                      "scene": scene, "bundles": bundles.split(","), "icon_per_exercise": icon == "exercise"})
    return games


GAMES = _read()
# The content kind of the lesson list ("flashcard:3") -> the game's catalogue table.
TABLE_OF_KIND = {g["kind"]: g["type"] for g in GAMES}
