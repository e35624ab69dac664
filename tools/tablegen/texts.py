"""Text ids the data tables name, with their English text, handed to the language table's authors."""

TEXTS = {}


def text(text_id, english, use):
    """Registers a text id; the same id must always carry the same text."""
    known = TEXTS.get(text_id)
    if known is not None and known[0] != english:
        raise ValueError(f"text {text_id} registered twice: {known[0]!r} and {english!r}")
    TEXTS[text_id] = (english, use)
    return text_id
